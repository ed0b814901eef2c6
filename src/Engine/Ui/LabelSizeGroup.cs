namespace KnockoutColumn.Engine.Ui;

/// <summary>
/// Captions that belong together (the buttons of one row, the labels of one group) and so are drawn at one
/// size: the smallest of the sizes each would fit at alone, so the longest caption sets it for all. A label
/// joins through <see cref="Label.SizeGroup"/>. Hidden members count too, so showing or hiding one
/// never resizes the others.
/// </summary>
public sealed class LabelSizeGroup
{
    private readonly List<Label> members = new();

    public IReadOnlyList<Label> Members => members;

    public LabelSizeGroup(params Label[] labels)
    {
        foreach (var l in labels) l.SizeGroup = this;
    }

    internal void Add(Label label) { if (!members.Contains(label)) members.Add(label); }
    internal void Remove(Label label) => members.Remove(label);

    /// <summary>The size the group draws its members at.</summary>
    internal float SizeFor(Label asking)
    {
        var size = asking.OwnFittedSize();
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m != asking && !m.Object.IsDestroyed) size = MathF.Min(size, m.OwnFittedSize());
        }
        return size;
    }
}
