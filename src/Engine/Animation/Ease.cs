namespace KnockoutColumn.Engine.Animation;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, OutBounce, Flash }

public static class Easing
{
    /// <summary>Eased progress for t in 0..1.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = 0f) => t;
}
