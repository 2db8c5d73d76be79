using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Tween;

namespace VrArcade.Platform.Keyboards;

/// <summary>
/// One key of a <see cref="VrKeyboard"/>: a trigger box whose outer face is its local -z. A mallet
/// head entering it from outside, moving inwards, strikes it once; a mallet left in the key strikes
/// nothing more until it has left. The cap dips and the key clicks on a strike.
/// </summary>
public sealed class VrKeyboardKey : Component
{
    private const float PressDepth = 0.008f;
    private int _malletsInside;

    /// <summary>A character, or one of the names in <see cref="VrKeyboard"/> for the special keys.</summary>
    public string Key { get; set; } = "";

    /// <summary>The caption drawn on the key, if it has one.</summary>
    public Engine.Ui.TextLabel? Label { get; set; }

    internal VrKeyboard? Keyboard { get; set; }

    internal Transform? Cap { get; set; }

    internal Vector3 CapRest { get; set; }

    protected override void OnTriggerBegin(Collider other)
    {
        KeyboardMallet? mallet = other.GetComponent<KeyboardMallet>();
        if (mallet is null)
        {
            return;
        }
        _malletsInside++;
        if (_malletsInside == 1 && ComesFromOutside(mallet, other) && Keyboard is { IsHidden: false })
        {
            Keyboard.Strike(this);
            Press();
        }
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.GetComponent<KeyboardMallet>() is not null && _malletsInside > 0)
        {
            _malletsInside--;
        }
    }

    protected override void OnDisabled() => _malletsInside = 0;

    private bool ComesFromOutside(KeyboardMallet mallet, Collider head)
    {
        BoxCollider? box = GetComponent<BoxCollider>();
        float outerFace = box is null ? 0f : box.Center.Z - box.Size.Z / 2f;
        Vector3 before = Transform.InverseTransformPoint(mallet.PositionBeforeStep);
        Vector3 now = Transform.InverseTransformPoint(head.Transform.Position);
        return before.Z < outerFace && now.Z > before.Z;
    }

    private void Press()
    {
        Keyboard?.PlayClick(Transform.Position);
        // Enter and Cancel may have hidden the keyboard: a hidden key has no cap to dip.
        if (Cap is null || !IsActiveAndEnabled)
        {
            return;
        }
        Tweens.MoveLocal(Cap, CapRest + new Vector3(0, 0, PressDepth), 0.04f, EaseCurve.OutQuad);
        StartRoutine(Release());
    }

    private IEnumerator<Wait> Release()
    {
        yield return Wait.Seconds(0.1f);
        Tweens.MoveLocal(Cap!, CapRest, 0.08f, EaseCurve.OutQuad);
    }
}
