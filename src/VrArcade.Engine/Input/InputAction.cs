namespace VrArcade.Engine.Input;

/// <summary>A named input action (a controller button, a menu key) with a performed event.</summary>
public sealed class InputAction
{
    internal InputAction(string name) => Name = name;

    public string Name { get; }

    public event Action<InputAction>? Performed;

    /// <summary>Raised by the input driver (desktop simulator, test) between frames.</summary>
    public void Perform() => Performed?.Invoke(this);
}
