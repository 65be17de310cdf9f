using System.Numerics;

namespace RunningSum.Engine.Ui;

/// <summary>Kinds of raw pointer input.</summary>
public enum PointerInjectionKind
{
    Down,
    Move,
    Up,
}

/// <summary>One raw pointer input: what happened to which pointer where (screen pixels, origin bottom left).</summary>
public readonly record struct PointerInjection(PointerInjectionKind Kind, int PointerId, Vector2 Position);
