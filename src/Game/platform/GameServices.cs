using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game;

/// <summary>What the host injects into the game: store, random source, data folders, service stand-ins.</summary>
public sealed class GameServices
{
    public GameServices(Runtime runtime) { Runtime = runtime; }

    public Runtime Runtime { get; }
    public IPreferenceStore Store { get; init; } = null!;
    public GameRandom Random { get; init; } = null!;
    public DataDirectory Data { get; init; } = null!;
    public GameAssets Assets { get; init; } = null!;
    /// <summary>Where saves, the log and the analytics stand-in's file live.</summary>
    public string UserDataDir { get; init; } = "";
    public GameOptions Options { get; init; } = new();
}
