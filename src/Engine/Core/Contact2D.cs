using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>A contact that began during the last physics step.</summary>
public readonly struct Contact2D
{
    public Contact2D(SceneObject other, Vector2 point, Vector2 normal)
    {
        Other = other; Point = point; Normal = normal;
    }

    /// <summary>The object touched.</summary>
    public SceneObject Other { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
}
