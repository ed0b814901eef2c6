using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

/// <summary>What the host injects into the game: store, random source, data folders, service stand-ins.</summary>
public sealed partial class GameServices
{
    public GameServices(Runtime runtime) { Runtime = runtime; }

    public Runtime Runtime { get; }
}
