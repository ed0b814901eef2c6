using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.World;
using KnockoutColumn.Wire;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// The world name section over the settings: the name the world leaderboards show for this player,
/// checked as the server checks it before it is kept. Only there when a score server is configured.
/// </summary>
public sealed class WorldNameHandler : Component, IBackKeyOwner
{
    public IWorldScores? world;
    public SceneObject? section;
    public TextField? nameField;
    public Label? txtInvalidName;
    public Label? txtSaved;

    private long closedFrame = -1;

    /// <summary>The settings offer the section: a server is configured.</summary>
    public bool Available => world is { IsConfigured: true };

    public bool OwnsBackKey => section is { ActiveSelf: true } || closedFrame == Time.FrameCount;

    /// <summary>What the field takes: the characters a name may hold.</summary>
    public static bool IsNameCharacter(char c) => WorldScores.IsNameCharacter(c);

    public void GUI_ShowWorldNameSection()
    {
        if (!Available || section == null) return;
        section.SetActive(true);
        txtInvalidName?.Object.SetActive(false);
        txtSaved?.Object.SetActive(false);
        nameField?.SetTextWithoutNotify(world!.DisplayName);
        nameField?.Focus();
    }

    public void GUI_HideWorldNameSection() => section?.SetActive(false);

    public void GUI_SaveWorldName()
    {
        if (world == null || nameField == null) return;
        var ok = world.SetDisplayName(nameField.Text);
        txtInvalidName?.Object.SetActive(!ok);
        txtSaved?.Object.SetActive(ok);
        if (ok) nameField.SetTextWithoutNotify(world.DisplayName);
    }

    protected override void OnFrame()
    {
        if (section is not { ActiveSelf: true } || !Runtime.Input.WasReleased(InputMap.PauseOrBack)) return;
        closedFrame = Time.FrameCount;
        GUI_HideWorldNameSection();
    }
}
