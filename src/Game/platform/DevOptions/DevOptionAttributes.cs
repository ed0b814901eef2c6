namespace KnockoutColumn.Game.Platform.DevOptions;

// The options panel's annotations for an option container's members. Containers still list their
// operations explicitly; these carry the extra presentation a member asks for.

/// <summary>The text the panel shows for a member instead of its name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
public class DevOptionDisplayNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>The step a number member moves by.</summary>
[AttributeUsage(AttributeTargets.Property)]
public class DevOptionIncrementAttribute(double increment) : Attribute
{
    public double Increment { get; } = increment;
}

/// <summary>The range a number member is kept in.</summary>
[AttributeUsage(AttributeTargets.Property)]
public class DevOptionNumberRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>Where a member stands in its category: lower first.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
public class DevOptionSortAttribute(int priority) : Attribute
{
    public int Priority { get; } = priority;
}
