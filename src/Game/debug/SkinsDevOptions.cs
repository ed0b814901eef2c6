using System.Diagnostics;
using System.Globalization;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Platform.DevOptions;

namespace KnockoutColumn.Game.Debug;

/// <summary>
/// Developer options for the skins screen: open it, step to the next skin, and browse all twenty at
/// a quick player's pace while timing every frame (update, uploads, drawing and presenting), so a slow skin load shows
/// up in the log.
/// </summary>
public sealed class SkinsDevOptions : Component
{
    public const string Category = "Skins";

    /// <summary>Frames between two presses of the arrow while browsing: four presses a second.</summary>
    public int framesPerSkin = 15;

    public IDevOptions? devOptions;
    public SkinsHandler skinsHandler = null!;

    private bool openWanted, pressing;
    private int nextWanted, selectsWanted, selectWait;
    private int browsesLeft;
    private int framesToNext;
    private long lastStamp;
    private double worstMs, totalMs, worstLoadMs;
    private int worstSkin, worstLoadSkin, timed;

    protected override void OnCreated()
    {
        if (devOptions is not { IsAvailable: true }) return;
        devOptions.AddOptionContainer(this, new[]
        {
            new DevOption(Category, "OpenSkins", () => openWanted = true),
            new DevOption(Category, "NextSkin", () => nextWanted++),
            // Buys a locked skin or selects an owned one; presses queued together go a few frames apart.
            new DevOption(Category, "SelectSkin", () => selectsWanted++),
            new DevOption(Category, "BrowseAllSkins", () => { openWanted = true; browsesLeft = skinsHandler.skinArray.Count; pressing = true; }),
            new DevOption(Category, "TimeVenueMusic", TimeVenueMusic),
            // The same number of frames without a press: what this screen's frames cost by themselves.
            new DevOption(Category, "TimeSkinsScreen", () => { openWanted = true; browsesLeft = skinsHandler.skinArray.Count; pressing = false; }),
        });
    }

    protected override void OnDestroyed() => devOptions?.RemoveOptionContainer(this);

    protected override void OnFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (openWanted)
        {
            // Here rather than in the option itself: the menu's own first frame has run by now.
            openWanted = false;
            if (GUI_Handler.Instance is { } gui && gui.Skins_UI is not { ActiveSelf: true }) gui.GUI_OpenSkins();
            lastStamp = 0;
            worstMs = totalMs = worstLoadMs = 0;
            timed = 0;
            framesToNext = framesPerSkin;
            return;
        }
        for (; nextWanted > 0; nextWanted--) skinsHandler.GUI_NextSkin();
        if (selectsWanted > 0 && --selectWait <= 0)
        {
            selectsWanted--;
            selectWait = 3;
            skinsHandler.GUI_SelectSkin();
        }
        if (browsesLeft <= 0 && lastStamp == 0) return;

        // The previous frame: its own work from its start to its picture presented where the host measures it (the
        // window, whose frames also wait to keep their rate), else from its start to this one's.
        if (lastStamp != 0)
        {
            var ms = Time.LastFrameWork > 0 ? Time.LastFrameWork * 1000 : Stopwatch.GetElapsedTime(lastStamp, now).TotalMilliseconds;
            totalMs += ms;
            timed++;
            if (ms > worstMs) { worstMs = ms; worstSkin = skinsHandler.currentSkin; }
        }
        lastStamp = now;
        if (browsesLeft <= 0)
        {
            lastStamp = 0;
            Report();
            return;
        }
        if (--framesToNext > 0) return;
        framesToNext = framesPerSkin;
        browsesLeft--;
        if (!pressing) return;
        skinsHandler.GUI_NextSkin();
        var load = Stopwatch.GetElapsedTime(now).TotalMilliseconds;
        if (load > worstLoadMs) { worstLoadMs = load; worstLoadSkin = skinsHandler.currentSkin; }
    }

    // Starts every venue's music once, as a selection would, and logs the slowest start; then the
    // selected skin's music again.
    private void TimeVenueMusic()
    {
        var music = MusicManager.Instance;
        if (music == null) return;
        var shown = skinsHandler.currentSkin;
        double worst = 0, total = 0;
        var starts = 0;
        var slowest = UtilsKestrun.VENUES.DEFAULT;
        for (var skin = 0; skin < skinsHandler.skinArray.Count; skin++)
        {
            skinsHandler.currentSkin = skin;
            var start = Stopwatch.GetTimestamp();
            music.UpdateMusicTrack();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            total += ms;
            starts++;
            if (ms > worst) { worst = ms; slowest = skinsHandler.getCurrentSkinBackground(); }
        }
        skinsHandler.currentSkin = shown;
        music.UpdateMusicTrack();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Venue music: slowest start {0:0.00} ms ({1}), mean {2:0.00} ms over {3} selections",
            worst, slowest, total / Math.Max(1, starts), starts));
    }

    private void Report() =>
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "{7} over {1} frames: worst frame {2:0.0} ms (on {3}), mean {4:0.0} ms; slowest skin load {5:0.0} ms ({6})",
            skinsHandler.skinArray.Count, timed, worstMs, UtilsKestrun.SkinName(worstSkin), totalMs / Math.Max(1, timed), worstLoadMs, UtilsKestrun.SkinName(worstLoadSkin), pressing ? "Browsed " + skinsHandler.skinArray.Count.ToString(CultureInfo.InvariantCulture) + " skins" : "Stood on the skins screen"));
}
