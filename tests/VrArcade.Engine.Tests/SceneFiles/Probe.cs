/*
 * Supplies the components that scene-file tests name in their YAML. Probe's members are filled
 * from a file, and its methods serve as targets for event calls, leaving a trace in Hits, Total or
 * Said.
 */
using System.Numerics;
using VrArcade.Engine.Animation;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Events;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;

namespace VrArcade.Engine.Tests.SceneFiles;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A component with a member of every kind a file can write.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Starts at a value other than the type's default, so a member the file omits can be told from
    /// one reset to zero.
    /// </summary>
    public int count = 3;
    public int mask;
    public float speed;
    public double ratio;
    public bool flag;
    public string label = "default";
    public Mood mood;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public SceneObject? target;
    public Transform? anchor;
    public Camera? view;
    public ObjectTemplate? prefab;
    public Mesh? mesh;
    public Material? material;
    public AudioClip? clip;
    public float[] weights = [];
    public List<Transform> points = new();
    public List<TriggerMotion> motions = new();
    public GameEvent<int> OnScore = new();

    /// <summary>
    /// Without a setter the event cannot be replaced, so calls have to be added to this instance.
    /// </summary>
    public GameEvent OnHit { get; } = new();

    public int Hits { get; set; }

    /// <summary>
    /// The private setter makes writing Total from a file an error.
    /// </summary>
    public int Total { get; private set; }

    public string? Said { get; private set; }

    public void Hit() => Hits++;

    public void Add(int points) => Total += points;

    public void Say(string text) => Said = text;
}

/// <summary>A component with one required and one optional reference.</summary>
public sealed class Needy : Component
{
    public Transform goal = null!;
    public Transform? hint;

    public string Title { get; set; } = null!;
}
