using System.Globalization;
using System.Text;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Bench;

/// <summary>
/// Writes the quads the menu draws (after two seconds on it) as text, so bench/BareMonoGame can draw exactly
/// the same quads from the same pages without our engine; with <c>match</c>, those of a frame five seconds
/// into an autoplayed match instead.
/// </summary>
public static class MenuQuads
{
    public static int Write(string path, bool match = false)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var host = HeadlessHost.Create(seed: 1, autoplay: match);
        var list = new DrawList();
        for (var i = 0; i < (match ? 420 : 120); i++) host.StepDrawn(list);
        var sb = new StringBuilder();
        var bg = host.Runtime.MainCamera?.Background ?? Color.Black;
        sb.AppendLine($"bg\t{bg.R}\t{bg.G}\t{bg.B}");
        foreach (ref readonly var q in list.Items)
        {
            var clip = q.Clip >= 0 ? list.Clips[q.Clip] : default;
            sb.AppendLine(
                $"{q.Texture.Name}\t{q.Source.X}\t{q.Source.Y}\t{q.Source.W}\t{q.Source.H}\t{q.Position.X}\t{q.Position.Y}\t" +
                $"{q.Origin.X}\t{q.Origin.Y}\t{q.Scale.X}\t{q.Scale.Y}\t{q.Rotation}\t{q.Color.R}\t{q.Color.G}\t{q.Color.B}\t{q.Color.A}\t" +
                $"{(q.FlipX ? 1 : 0)}\t{(q.Clip >= 0 ? 1 : 0)}\t{clip.X}\t{clip.Y}\t{clip.W}\t{clip.H}");
        }
        File.WriteAllText(path, sb.ToString());
        Console.WriteLine($"{list.Count} quads written to {path}");
        return 0;
    }
}
