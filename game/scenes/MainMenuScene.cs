/*
 * Builds the main menu's object tree in one pass and hands the finished panels, labels and buttons
 * to the components that run them. The recipe creates a MainMenuSceneUi and calls its Build, which
 * makes two canvases, puts a MainMenus component on the second and then calls one builder method
 * per panel. That component is the shared state: button handlers are taken from it, and most
 * builders' results go back into its fields, so it must exist before the first panel. Panel order
 * matters twice: it decides what draws on top, and the loading panel reads the main panel's
 * reference. Except for the main panel and the top bar, the panels built here start hidden.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Scene 1: the main menu. A painted castle at dusk behind everything; over it the menu canvas whose
/// own object carries <see cref="MainMenus"/> and the fake-loading presentation, with the main panel
/// (and its side and bottom bars), the level selection, the mode selection, the heroes, the fortune
/// wheel, the store, the top bar with coins and spins, and the fake-loading panel on top. Every
/// button is wired to the operation it stands for; object names are stable (routes and tests use
/// them; see scenes/README.md).
/// </summary>
public sealed class MainMenuScene : SceneRecipe
{
    public override string Name => "MainMenu";

    /// <summary>
    /// A new MainMenuSceneUi is made for every call, so the builder and the menu reference kept in
    /// its fields are not carried over from one build to the next.
    /// </summary>
    public override void Build(SceneBuilder scene) => new MainMenuSceneUi(scene).Build();
}

/// <summary>
/// The main menu's layout, panel by panel, built with the shared interface builder and theme. Each
/// panel reads as a list of its elements with their place and look; rows of alike elements (the main
/// buttons, the corner buttons, the mode cards, the store's offers) are tables. The pieces several
/// panels share (overlays, back buttons, round buttons, menu bars) are in MainMenuScene.Pieces.cs.
/// </summary>
internal sealed partial class MainMenuSceneUi
{
    /// <summary>The four heroes of the heroes panel, in the order of the price table.</summary>
    public static readonly (string Name, string Title, string Line)[] Heroes =
    {
        ("Aldric", "Knight of the Gate", "Sword and shield; holds the line."),
        ("Wren", "Ranger of the Walls", "Quick feet and a keen eye."),
        ("Sable", "Duelist of the Court", "Strikes first, strikes twice."),
        ("Brom", "Warden of the Keep", "Slow to fall, hard to stop."),
    };

    /// <summary>
    /// Needed at two points: Build adds both canvases to it, and LevelCard passes its runtime log
    /// to the level loader.
    /// </summary>
    private readonly SceneBuilder _scene;
    /// <summary>
    /// One builder serves the whole menu, and Theme below reads from it, so the styles spelled out
    /// here and the builder's own come from the same theme.
    /// </summary>
    private readonly UiBuilder _ui = new();
    /// <summary>
    /// Null until Build has added the component, hence the null! initialiser. The panel methods and
    /// BackButton take handlers from it while they run, so none of them may be called earlier.
    /// </summary>
    private MainMenus _menu = null!;

    /// <summary>
    /// Only keeps the scene; nothing is created until Build runs.
    /// </summary>
    public MainMenuSceneUi(SceneBuilder scene) => _scene = scene;

    private UiTheme Theme => _ui.Theme;

    /// <summary>
    /// Plays sound 0 for handlers written in this class, ahead of the action itself. Without a
    /// sound manager the call is skipped, so the button still does its work in silence.
    /// </summary>
    private static void Sound() => SoundManager.soundManager?.PlaySound(0);

    /// <summary>
    /// Meant to run once per instance: it creates both canvases, sets _menu and fills that
    /// component's fields. A second call would add another pair of canvases to the same scene.
    /// </summary>
    public void Build()
    {
        // Behind everything: the castle at dusk.
        var back = _ui.Canvas("MenuBackdrop", sortOrder: 0);
        _scene.Add(back.SceneObject);
        // With a stretch anchor the size is a difference from the parent's size, so zero means the
        // picture covers the whole canvas. Sizes such as (-16, 0) further down use the same rule
        // to leave a margin.
        var picture = _ui.Image(back.Transform, "Backdrop", MenuArt.Backdrop, Vector2.Zero, Anchor.Stretch);
        // Lets the picture fill a screen of any shape: it is stretched a little instead of leaving
        // bare strips at the sides.
        picture.PreserveAspect = false;

        // Sort order 5 against the backdrop's 0 keeps the menu in front of the painting.
        var canvas = _ui.Canvas("MainMenus", sortOrder: 5);
        var root = canvas.SceneObject;
        root.AddComponent<PointerRequest>();
        _scene.Add(root);
        // Has to come before the panel calls below, because they bind button clicks to this
        // instance's methods.
        _menu = root.AddComponent<MainMenus>();
        var t = root.Transform;

        // The panels in drawing order: later ones on top.
        _menu.mainMenu = BuildMainPanel(t);
        // The second value is the grid holding the level cards. They are created in level order,
        // so child i of the grid is the card of level i.
        var (levelsPanel, levels) = BuildLevelSelection(t);
        _menu.levelSelectionMenu = levelsPanel;
        _menu.levels = levels;
        _menu.modeSelectionMenu = BuildModeSelection(t);
        _menu.playerSelectionMenu = BuildHeroes(t);
        // The wheel component comes back next to its panel because one of its references, the
        // store, does not exist yet.
        _menu.spinMenu = BuildFreeSpin(t, out var wheel);
        _menu.storeMenu = BuildStore(t);
        // The wheel is built before the store, so this link can be made only here, once both
        // exist.
        wheel.storeMenu = _menu.storeMenu;
        // The field takes an array of labels and gets the top bar's one. The balance label beside
        // the wheel is given to the wheel component instead, in BuildFreeSpin.
        _menu.coinsInHandStatusTxt = new[] { BuildTopBar(t) };
        // Over the top bar too: the screen's own mute switches stand in for the bar's while it is open.
        _menu.optionsMenu = OptionsScreenUi.Build(_ui, t, _menu.BackKeyPressed).SceneObject;
        // The presentation sits on the menu root and not on the loading panel, because that panel
        // starts inactive. This call stays last so the panel draws over everything else, and after
        // the mainMenu assignment, whose value BuildFakeLoading copies.
        _menu.fakeLoadingMenu = BuildFakeLoading(t, root.AddComponent<FakeLoadingPresentation>());
    }

    // ---- main panel ----------------------------------------------------------------------------

    /// <summary>A button of the main column: its label, height, look and the icon at its left.</summary>
    private sealed record MainEntry(string Name, string Label, float Height, ButtonStyle Style, Sprite Icon, Color IconColor, Action Click,
        float? FontSize = null, float IconSize = 30, bool Focus = false);

    /// <summary>
    /// Builds the title block at the top left and the corner buttons with their two bars at the
    /// bottom right. Besides returning the panel it sets rateUsBtn and freeCoinsBtn on the menu.
    /// The panel is left active, so it is the one seen first.
    /// </summary>
    private SceneObject BuildMainPanel(Transform parent)
    {
        var panel = _ui.Node(parent, "MainMenuPanel", Vector2.Zero, Anchor.Stretch);
        panel.AddComponent<FadeInOnShow>();
        var p = panel.Transform;

        // The title and the main buttons, under the top bar; a screen too small for them (a large
        // interface size on a small window) shrinks them rather than losing the lower buttons.
        var block = _ui.Node(p, "MainBlock", new(640, 590), Anchor.TopLeft, new(0, -84));
        block.AddComponent<FitInCanvas>().Room = new(40, 104);
        var m = block.Transform;
        // Positions in the block count from its top left corner, with negative y going down: the
        // title fills 0 to 110, the tagline starts at 108, the rule at 150 and the buttons at 168.
        _ui.Label(m, "GameTitle", "KEEPFALL", Theme.TitleText with { Size = 100, Align = TextAlign.MiddleLeft, Shrink = false },
            size: new(640, 110), anchor: Anchor.TopLeft, position: new(64, 0));
        _ui.Label(m, "Tagline", "Storm the castle. Take back the crown.", Theme.BodyText with { Size = Theme.BodySize + 2, Align = TextAlign.MiddleLeft, Shadow = true },
            size: new(640, 36), anchor: Anchor.TopLeft, position: new(70, -108));
        _ui.Image(m, "TitleRule", null, size: new(420, 3), anchor: Anchor.TopLeft, position: new(70, -150), color: Theme.GoldDark);

        // The array order is the order down the column. Each click is a method of _menu, bound as
        // the array is made. One entry asks for the focus, so the keys have a single starting
        // point here.
        MainEntry[] entries =
        {
            new("PlayBtn", "Play", 80, ButtonStyle.Primary, UiSprites.Icon(UiIcon.Play), Theme.TextOnGold, _menu.PlayGame, FontSize: 38, IconSize: 40, Focus: true),
            new("FreeSpinBtn", "Fortune Wheel", 56, ButtonStyle.Secondary, UiSprites.Icon(UiIcon.Gift), Theme.GoldLight, _menu.showFreeSpinMenu),
            new("PlayerSelectionBtn", "Heroes", 56, ButtonStyle.Secondary, MenuArt.Crest(0), Color.White, _menu.showPlayerSelectionMenu),
            new("StoreBtn", "Store", 56, ButtonStyle.Secondary, UiSprites.Icon(UiIcon.Plus), Theme.GoldLight, _menu.showStoreMenu),
            new("OptionsBtn", "Options", 56, ButtonStyle.Secondary, UiSprites.Icon(UiIcon.Settings), Theme.GoldLight, _menu.showOptionsMenu),
            new("QuitBtn", "Quit", 52, ButtonStyle.Danger, UiSprites.Icon(UiIcon.Close), Theme.Text, _menu.ExistGame),
        };
        // The entries fill this closely: heights 80 + 4 × 56 + 52 = 356, plus five gaps of 12,
        // make 416 of the 420. The column ends at 168 + 420 = 588 in a block 590 high, so another
        // button needs both sizes raised.
        var column = _ui.Column(m, "MainButtons",
            size: new(380, 420), anchor: Anchor.TopLeft, position: new(60, -168), spacing: 12, alignment: TextAlign.UpperLeft);
        foreach (var e in entries)
        {
            var b = _ui.Button(column.Transform, e.Name, e.Label, new(360, e.Height), onClick: e.Click, style: e.Style, fontSize: e.FontSize);
            // Relies on the button's label being its child 0, which IconAtLeft narrows and moves.
            // An icon of 30 makes the label 70 narrower than the button and shifts it by 19.
            IconAtLeft(b, e.Icon, e.IconColor, e.IconSize);
            if (e.Focus) b.SceneObject.AddComponent<FocusOnShow>();
        }

        // Bottom right: small round buttons with captions; two of them play the side and bottom bars,
        // which slide in over them.
        var row = _ui.Row(p, "CornerButtons",
            size: new(420, 110), anchor: Anchor.BottomRight, position: new(-20, 16), spacing: 12, alignment: TextAlign.MiddleRight);
        // Both bars are made after the row, so they draw over its buttons, and before the buttons
        // are put in it, because two clicks capture them. Anchored to the right edge and 320 wide,
        // this bar at x 360 lies wholly outside, its left side 40 past the edge; at -24 it stands
        // 24 inside.
        var side = MenuBar(p, "SideMenuBar", size: new(320, 222), anchor: Anchor.Right, hidden: new(360, 40), shown: new(-24, 40), bar =>
        {
            _ui.Label(bar, "Heading", "More", Theme.HeadingText, size: new(260, 44), anchor: Anchor.Top, position: new(0, -14));
            var links = _ui.Column(bar, "Links", size: new(280, 140), anchor: Anchor.Bottom, position: new(0, 18), spacing: 12);
            _ui.Button(links.Transform, "MoreGamesBtn", "More games", new(270, 60), onClick: _menu.MoreGames, style: ButtonStyle.Secondary);
            _ui.Button(links.Transform, "PrivacyPolicyBtn", "Privacy policy", new(270, 60), onClick: _menu.PrivacyPolicy, style: ButtonStyle.Secondary);
        });
        // Hidden at y -150 with a height of 112, the bar's top is 38 below the screen's lower
        // edge. Shown at 132 it stands just over the corner row, which reaches up to 16 + 110 =
        // 126.
        var bottom = MenuBar(p, "BottomMenuBar", size: new(760, 112), anchor: Anchor.BottomRight, hidden: new(-20, -150), shown: new(-20, 132), bar =>
        {
            _ui.Label(bar, "Heading", "Controls", Theme.HeadingText with { Size = Theme.SmallSize + 2, Align = TextAlign.MiddleLeft },
                size: new(200, 30), anchor: Anchor.TopLeft, position: new(24, -10));
            // The width of -48 makes the text 48 narrower than the bar, 712 of 760. This wording
            // is the starting text; the label is then given to BoundControlsLabel.
            var text = _ui.Label(bar, "Text", "WASD move  ·  Shift sprint  ·  Space jump  ·  Mouse look\nEsc pauses a level and goes back in the menus  ·  F11 full screen",
                Theme.SmallText with { Size = Theme.SmallSize + 1, Align = TextAlign.MiddleLeft, Wrap = false, Shrink = true },
                size: new(-48, 60), anchor: Anchor.StretchBottom, position: new(0, 12));
            // The keys as the player bound them, for the device in use.
            bar.SceneObject.AddComponent<BoundControlsLabel>(b =>
            {
                b.label = text;
                b.ribbon = true;
            });
        });
        var r = row.Transform;
        // This button and the next are kept on the menu as whole objects, caption included, so
        // hiding one leaves no stray text. The two after them are not stored, since nothing here
        // refers to them again.
        _menu.rateUsBtn = RoundButton(r, "RateUsBtn", "Rate us", _menu.RateUs, ButtonStyle.Secondary, MenuArt.Star);
        _menu.freeCoinsBtn = RoundButton(r, "FreeCoinsBtn", "+1000", _menu.WatchVideoToAddCoins, ButtonStyle.Success, UiSprites.Icon(UiIcon.Video));
        // The lambda is needed because the menu's method must be told which bar to play; it
        // captures the one made above. The Controls button does the same with the bottom bar.
        RoundButton(r, "MoreBtn", "More", () => { Sound(); _menu.ShowAndHideSideMenuBar(side); }, ButtonStyle.Secondary, UiSprites.Icon(UiIcon.Plus));
        RoundButton(r, "HelpBtn", "Controls", () => { Sound(); _menu.ShowAndHideBottomMenuBar(bottom); }, ButtonStyle.Secondary, glyph: "?");
        return panel;
    }

    // ---- level selection -----------------------------------------------------------------------

    private (SceneObject Panel, Transform Levels) BuildLevelSelection(Transform parent)
    {
        // Put together by hand and not with Overlay, so it has no dim layer behind the panel; the
        // fade, the title, the back button and the hidden start are repeated here.
        var root = _ui.Node(parent, "LevelSelectionPanel", Vector2.Zero, Anchor.Stretch);
        root.AddComponent<FadeInOnShow>();
        var levelsPanel = _ui.Panel(root.Transform, "Panel", size: new(1120, 560), position: new(0, -34));
        // Kept whole and clear of the top bar on a small screen.
        levelsPanel.SceneObject.AddComponent<FitInCanvas>().Room = new(40, 160);
        var panel = levelsPanel.Transform;
        _ui.Title(panel, "Choose your battle");
        BackButton(panel, "LevelBackBtn");
        _ui.Label(panel, "Hint", "Clear a level to open the next one. Each new level cleared pays 500 coins.", Theme.MutedText with { Wrap = false },
            size: new(900, 30), anchor: Anchor.Bottom, position: new(0, 18));

        // Ten cards in two rows of five.
        var grid = _ui.Node(panel, "Levels", new(1040, 420), position: new(0, -10)).Transform;
        // Five cards and four gaps take 5 × 192 + 4 × 16 = 1024 of the grid's 1040, and two rows
        // take 2 × 196 + 16 = 408 of its 420.
        const float w = 192, h = 196, gap = 16;
        for (int i = 0; i < GameContants.Total_Levels; i++)
        {
            // Column and row come from the index, and positions are measured from the grid's
            // centre. Level 0 gets column 0, row 0 and lands at (-416, 106); level 9 gets column
            // 4, row 1 and lands at (416, -106). An eleventh level would start a third row, below
            // the grid.
            int col = i % 5, row = i / 5;
            LevelCard(grid, i, size: new(w, h), position: new(-2 * (w + gap) + col * (w + gap), (h + gap) / 2 - row * (h + gap)));
        }
        // Hidden once its cards are in place; the menu holds the reference it needs to show it.
        root.SetActive(false);
        return (root, grid);
    }

    /// <summary>
    /// A level's card: a button whose child 0 is the lock mark and child 1 the video mark (a button
    /// that offers the unlock video), then its content: the number, the level's name and its facts.
    /// </summary>
    private void LevelCard(Transform grid, int level, Vector2 size, Vector2 position)
    {
        // The level is a parameter, so each card's click and focus test keep their own number.
        // Written straight into the for loop, the lambdas would share its one counter and all see
        // the final value.
        var card = _ui.Button(grid, $"LevelBtn{level}", "", size, position: position, onClick: () => _menu.PlayLevel(level), style: ButtonStyle.Secondary);
        var c = card.Transform;
        // The newest open level takes the focus, so Enter plays on from where the player stands.
        card.SceneObject.AddComponent<FocusOnShow>().when = () => level == Math.Clamp(GameContants.UnlockedLevel, 0, GameContants.Total_Levels - 1);
        // The builder's label is not wanted: the card has its own content.
        c.GetChild(0).SceneObject.Name = "Unused";
        // Must happen while the label is still child 0, before the lock mark is moved into that
        // place. The label is hidden and not removed, so it stays among the card's children.
        c.GetChild(0).SceneObject.SetActive(false);

        // The mark takes no pointer, so it does not stand between the pointer and the corner of
        // the card beneath it.
        var lockMark = _ui.Box(c, "Lock", new BoxStyle { Color = Theme.Inset, Radius = 23, OutlineColor = Theme.GoldDark, Outline = 2, TakesPointer = false },
            size: new(46, 46), anchor: Anchor.TopRight, position: new(-8, -8));
        _ui.Image(lockMark.Transform, "Icon", UiSprites.Icon(UiIcon.Lock), new(26, 26), color: Theme.GoldLight);
        // New children are appended, so the mark is moved to the front by hand. The order becomes
        // lock, unused label.
        lockMark.Transform.SetSiblingIndex(0);

        // A button inside a button, with its own handler: a press here asks for the unlock video,
        // while the rest of the card plays the level.
        var video = _ui.Button(c, "VideoMark", "Unlock", size: new(size.X - 24, 42), anchor: Anchor.Bottom, position: new(0, 10),
            onClick: _menu.WatchVideoToUnlockNextLevel, style: ButtonStyle.Success, fontSize: Theme.SmallSize + 1);
        ShiftLabel(video, sizeDelta: new(-50, -6), by: 14);
        _ui.Image(video.Transform, "Icon", UiSprites.Icon(UiIcon.Video), size: new(24, 24), anchor: Anchor.Left, position: new(12, 0), color: Theme.Text);
        video.SceneObject.SetActive(false);
        // Moves the mark from the end to second place: lock, video, unused label, and then the
        // content node added below. Anything that finds the marks by index depends on this order,
        // so new children belong after these.
        video.Transform.SetSiblingIndex(1);

        // Number, name and facts share one node, so LevelCardLook can be handed the card's content
        // as one object, apart from the two marks.
        var content = _ui.Node(c, "Content", Vector2.Zero, Anchor.Stretch);
        var ct = content.Transform;
        // Levels count from 0 in the code and from 1 on the card, so level 0 shows 1. The
        // invariant culture keeps the digits independent of the system's language.
        _ui.Label(ct, "Number", (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Theme.HeadingText with { Size = 54, Color = Theme.GoldLight, Shadow = true }, size: new(120, 64), anchor: Anchor.Top, position: new(0, -10));
        // The level's data is loaded for its title alone. If there is no data, or it has no title,
        // the card falls back on the number: level 3 becomes "Level 4".
        var data = LevelBuilder.Load(level, _scene.Runtime.Log);
        _ui.Label(ct, "Name", data?.title ?? $"Level {level + 1}", Theme.SmallText with { Size = Theme.SmallSize + 1, Bold = true, Shrink = true },
            size: new(size.X - 20, 48), anchor: Anchor.Top, position: new(0, -76));
        // Both tables are indexed by level, so they need an entry for every level up to
        // Total_Levels; a missing one would stop the menu from being built. Dividing by 60 turns
        // the time into the minutes shown.
        _ui.Label(ct, "Facts", $"{GameContants.Enemy_Death_Required_Counter[level]} guards  ·  {GameContants.timeRequiredForEachLevel[level] / 60} min",
            Theme.MutedText with { Size = Theme.SmallSize - 2, Wrap = false }, size: new(size.X - 20, 24), anchor: Anchor.Top, position: new(0, -124));
        var look = card.SceneObject.AddComponent<LevelCardLook>();
        look.level = level;
        look.content = content;
    }

    // ---- mode selection ------------------------------------------------------------------------

    /// <summary>A mode's card: its caption, a description ("{0}" is the level's countdown), its look and stars.</summary>
    private sealed record ModeEntry(string Name, string Caption, string Description, int Mode, ButtonStyle Style, bool Focus = false);

    /// <summary>
    /// The Mode number does double duty: it is the argument sent to ModeSelection and it sets the
    /// number of stars on the card. The {0} in a description is left for ModeDescription, so it
    /// must survive any rewording.
    /// </summary>
    private static readonly ModeEntry[] Modes =
    {
        new("EasyBtn", "Easy", "Explore at your own pace.\nNo countdown.", 0, ButtonStyle.Success, Focus: true),
        new("MediumBtn", "Medium", "Beat the clock.\nCountdown: {0}", 1, ButtonStyle.Primary),
        new("HardBtn", "Hard", "Beat the clock.\nCountdown: {0}\nFor veterans.", 2, ButtonStyle.Danger),
    };

    private SceneObject BuildModeSelection(Transform parent)
    {
        var (root, panel) = Overlay(parent, "ModeSelectionPanel", "Choose your challenge", new(940, 470), "ModeBackBtn");
        // Starts empty because the level is not chosen while the menu is built; ModeTitle gets the
        // label on the next line.
        var levelName = _ui.Label(panel, "LevelName", "", Theme.HeadingText with { Size = Theme.HeadingSize - 4, Color = Theme.GoldLight },
            size: new(800, 36), anchor: Anchor.Top, position: new(0, -92));
        root.AddComponent<ModeTitle>().label = levelName;
        // Three cards of 270 and two gaps of 22 take 854 of the 880, so a fourth mode would need
        // narrower cards or a wider panel.
        var row = _ui.Row(panel, "Modes", size: new(880, 270), anchor: Anchor.Bottom, position: new(0, 36), spacing: 22);
        foreach (var m in Modes) ModeCard(row.Transform, m);
        return root;
    }

    private void ModeCard(Transform parent, ModeEntry m)
    {
        var b = _ui.Button(parent, m.Name, m.Caption, new(270, 250), onClick: () => _menu.ModeSelection(m.Mode), style: m.Style, fontSize: 36);
        // Child 0 is the button's label, so this has to find it before anything is moved ahead of
        // it.
        b.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!
            .Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(-20, 56)); // the caption along the top
        // One colour for the description and the stars, chosen to match the card: the Primary card
        // uses the theme's text colour for gold, the other two the normal one.
        var ink = m.Style == ButtonStyle.Primary ? Theme.TextOnGold : Theme.Text;
        // The parts are stacked within the card's height of 250. Measured from the bottom, the
        // stars take 22 to 62 and the description 64 to 160, which leaves the top for the caption.
        var d = _ui.Label(b.Transform, "Description", m.Description, Theme.BodyText with { Size = Theme.BodySize - 1, Align = TextAlign.UpperCenter, Color = ink },
            size: new(-30, 96), anchor: Anchor.StretchBottom, position: new(0, 64));
        // The component gets the raw pattern. The label was built with the same raw text, so the
        // countdown appears only once the component has filled it in.
        d.SceneObject.AddComponent<ModeDescription>().format = m.Description;
        var stars = _ui.Row(b.Transform, "Stars", size: new(200, 40), anchor: Anchor.Bottom, position: new(0, 22), spacing: 8);
        // The bound is inclusive, so mode 0 shows one star and mode 2 shows three.
        for (int i = 0; i <= m.Mode; i++)
            _ui.Image(stars.Transform, $"Star{i}", MenuArt.Star, new(36, 36), color: ink);
        if (m.Focus) b.SceneObject.AddComponent<FocusOnShow>();
    }

    // ---- heroes --------------------------------------------------------------------------------

    private SceneObject BuildHeroes(Transform parent)
    {
        var (root, panel) = Overlay(parent, "PlayerSelectionPanel", "Heroes", new(1080, 520), "PlayerSelectionBackBtn");
        var row = _ui.Row(panel, "HeroCards", size: new(1020, 330), position: new(0, -14), spacing: 18);
        // The count comes from GameContants, while HeroCard also reads Heroes at the same index,
        // so the tables have to grow together. Four cards of 236 with three gaps of 18 take 998 of
        // the row's 1020.
        for (int i = 0; i < GameContants.Total_Vehicles; i++) HeroCard(row.Transform, i);
        _ui.Label(panel, "Note", "These heroes cannot be hired yet: they join the fight in a later update.", Theme.MutedText with { Wrap = false },
            size: new(800, 30), anchor: Anchor.Bottom, position: new(0, 20));
        return root;
    }

    /// <summary>A hero's card: crest, name, title and line, and the price label of <c>vehiclePrices</c> (or "In your party").</summary>
    private void HeroCard(Transform row, int i)
    {
        var (heroName, heroTitle, line) = Heroes[i];
        // Read once, while the card is built: it picks the panel style here and the price or
        // status further down. Nothing in this class redraws the card if the hero is unlocked
        // later.
        bool owned = GameContants.UnlockedVehiclesStatus[i];
        var card = _ui.Panel(row, $"Hero{i}", new(236, 320), style: owned ? PanelStyle.Navy : PanelStyle.Stone);
        // The card has no click of its own, so neither it nor its price panel is a target for the
        // pointer.
        card.RaycastTarget = false;
        var c = card.Transform;
        _ui.Image(c, "Crest", MenuArt.Crest(i), size: new(110, 110), anchor: Anchor.Top, position: new(0, -18));
        _ui.Label(c, "Name", heroName, Theme.HeadingText with { Size = Theme.HeadingSize - 4, Color = Theme.GoldLight },
            size: new(210, 34), anchor: Anchor.Top, position: new(0, -134));
        _ui.Label(c, "Title", heroTitle, Theme.SmallText with { Wrap = false }, size: new(210, 26), anchor: Anchor.Top, position: new(0, -168));
        _ui.Label(c, "Line", line, Theme.MutedText with { Size = Theme.SmallSize - 1, Align = TextAlign.UpperCenter },
            size: new(200, 48), anchor: Anchor.Top, position: new(0, -196));
        var price = _ui.Panel(c, "Price", size: new(190, 44), anchor: Anchor.Bottom, position: new(0, 14), style: PanelStyle.Inset);
        price.RaycastTarget = false;
        if (owned)
        {
            _ui.Label(price.Transform, "Status", "In your party", Theme.SmallText with { Size = Theme.SmallSize + 1, Color = Theme.Success with { G = 0.85f }, Bold = true },
                size: new(-16, 0), anchor: Anchor.Stretch);
            // Leaves before the coin, the price and the lock are added, so a hero already owned
            // shows the status text alone.
            return;
        }
        _ui.Image(price.Transform, "Coin", UiSprites.Coin, size: new(34, 34), anchor: Anchor.Left, position: new(10, 0));
        // The table holds the price as text and it is shown as it stands, with no number
        // formatting here.
        _ui.Label(price.Transform, "PriceText", GameContants.vehiclePrices[i], Theme.BodyText with { Align = TextAlign.MiddleRight, Color = Theme.GoldLight, Bold = true },
            size: new(120, 40), anchor: Anchor.Right, position: new(-14, 0));
        _ui.Image(c, "Lock", UiSprites.Icon(UiIcon.Lock), size: new(30, 30), anchor: Anchor.TopRight, position: new(-12, -12), color: Theme.TextMuted);
    }

    // ---- fortune wheel -------------------------------------------------------------------------

    private SceneObject BuildFreeSpin(Transform parent, out FortuneWheelManager wheel)
    {
        var (root, panel) = Overlay(parent, "SpinPanel", "Fortune Wheel", new(1020, 580), "SpinBackBtn");

        // Left: the wheel with its sector labels (they turn with it) and the pointer at its top.
        var holder = _ui.Node(panel, "FortuneWheel", size: new(420, 420), anchor: Anchor.Left, position: new(70, -36));
        // The component is filled in piece by piece as its parts are made: the disc, the spins
        // label, the spin button and the coins label here, and the store in Build.
        wheel = holder.AddComponent<FortuneWheelManager>();
        // Made before the disc, so it draws beneath it; at 470 against 420 it shows 25 past the
        // rim all round.
        _ui.Image(holder.Transform, "WheelShadow", MenuArt.Glow, size: new(470, 470), anchor: Anchor.Center, position: new(0, -6), color: Color.Black with { A = 0.6f });
        var circle = _ui.Image(holder.Transform, "Wheel", MenuArt.Wheel, new(420, 420));
        // Only the disc is given as the part to turn. The shadow and the pointer are its siblings,
        // not its children, so they stay still while it turns.
        wheel.Circle = circle.SceneObject;
        // Eight sectors of 45° close the circle, so Prizes needs at least eight entries. The
        // radius is half the disc's 420.
        for (int k = 0; k < 8; k++) SectorLabel(circle.Transform, k, radius: 210f);
        _ui.Image(holder.Transform, "WheelPointer", MenuArt.WheelPointer, size: new(64, 64), anchor: Anchor.Top, position: new(0, 26));

        // Right: spins, the round spin button, buying a spin, the balance.
        var s = _ui.Node(panel, "SpinSide", size: new(400, 440), anchor: Anchor.Right, position: new(-50, -36)).Transform;
        _ui.Label(s, "SpinsCaption", "Spins left", Theme.BodyText with { Color = Theme.TextMuted }, size: new(300, 30), anchor: Anchor.Top);
        var spins = _ui.Label(s, "SpinsText", "0", Theme.HeadingText with { Size = 64, Color = Theme.GoldLight, Shadow = true },
            size: new(200, 70), anchor: Anchor.Top, position: new(0, -30));
        spins.SceneObject.AddComponent<PopOnShow>();
        wheel.availableTurnTxt = spins;

        wheel.TurnButton = SpinButton(s, wheel);

        // The cost is written into the caption once, as the button is made, so the text does not
        // follow a later change of TurnCost.
        var buy = _ui.Button(s, "BuySpinBtn", $"Buy a spin · {wheel.TurnCost}", size: new(300, 60), anchor: Anchor.Bottom, position: new(0, 64), onClick: BuySpin(wheel), style: ButtonStyle.Secondary);
        IconAtLeft(buy, UiSprites.Icon(UiIcon.Plus), Theme.GoldLight);
        _ui.Label(s, "WalletCaption", "Your coins", Theme.BodyText with { Size = Theme.BodySize - 2, Align = TextAlign.MiddleRight, Color = Theme.TextMuted, Wrap = false },
            size: new(160, 36), anchor: Anchor.Bottom, position: new(-70, 8));
        _ui.Image(s, "WalletCoin", UiSprites.Coin, size: new(36, 36), anchor: Anchor.Bottom, position: new(34, 8));
        // A second view of the balance, apart from the top bar's label. It starts at "0" and is
        // handed to the wheel component, which holds it in an array of its own.
        var coins = _ui.Label(s, "WheelCoinsText", "0", Theme.HeadingText with { Size = Theme.HeadingSize - 4, Align = TextAlign.MiddleLeft, Color = Theme.GoldLight, Wrap = false },
            size: new(140, 36), anchor: Anchor.Bottom, position: new(124, 8));
        coins.SceneObject.AddComponent<PopOnShow>();
        wheel.cointInHandTxt = new[] { coins };
        return root;
    }

    /// <summary>
    /// Takes the wheel as an ordinary parameter because C# does not let a lambda capture an out
    /// parameter, which is what the wheel is in BuildFreeSpin.
    /// </summary>
    private static Action BuySpin(FortuneWheelManager wheel) => () =>
    {
        Sound();
        wheel.BuySpinWithCoins();
    };

    /// <summary>
    /// Sector k's label (the prize of <c>FortuneWheelManager.Prizes[k]</c>): centred k × 45°
    /// counter-clockwise from the wheel's top and turned with it; coin prizes carry a coin.
    /// </summary>
    private void SectorLabel(Transform wheel, int k, float radius)
    {
        var prize = FortuneWheelManager.Prizes[k];
        // Coin prizes get larger text, 30 against 22, besides the coin picture added at the end.
        bool coins = prize is WheelPrize.Coins1000 or WheelPrize.Coins500;
        // The angle is in radians for the position, while the rotation below takes degrees. The
        // centre lies 210 × 0.58 = 121.8 from the middle: sector 0 at (0, 121.8), the top, and
        // sector 2, at 90°, at (-121.8, 0), the left.
        float a = k * 45f * MathF.PI / 180f;
        var label = _ui.Label(wheel, $"Sector{k}", MenuArt.PrizeLabel(prize),
            Theme.BodyText with { Size = coins ? 30 : 22, Bold = true, Shadow = true, LineSpacing = 1.0f },
            size: new(120, 56), position: new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (radius * 0.58f));
        // Turning the label by the same angle as its place makes the top of its text point to the
        // rim, so a sector reads upright when it stops at the pointer.
        label.Transform.LocalEulerAngles = new Vector3(0, 0, k * 45f);
        // A child of the turned label, so it needs no angle of its own. Raised by its full height
        // of 34, it sits right above the text, on the side towards the rim.
        if (coins) _ui.Image(label.Transform, "Coin", UiSprites.Coin, size: new(34, 34), anchor: Anchor.Top, position: new(0, 34));
    }

    /// <summary>The round spin button over its glow, which lights while the button is hovered or focused.</summary>
    private Button SpinButton(Transform side, FortuneWheelManager wheel)
    {
        var holder = _ui.Node(side, "SpinBtnHolder", size: new(170, 170), anchor: Anchor.Center, position: new(0, 10));
        // Made before the button so it lies under it; at 230 against 160 it shows as a rim 35
        // wide.
        var glow = _ui.Image(holder.Transform, "Glow", MenuArt.Glow, new(230, 230), color: Theme.GoldLight with { A = 0.9f });
        // A corner radius of 80 on a square of 160 makes the shape a full circle. The picture is
        // then put on the button's own graphic, the one its tints apply to.
        var spin = _ui.PlainButton(holder.Transform, "SpinBtn", new BoxStyle { Radius = 80, Shadow = 12 }, new(160, 160), onClick: wheel.TurnWheel);
        ((Image)spin.TargetGraphic!).Sprite = MenuArt.SpinButton;
        spin.Colors = Theme.ControlTints;
        spin.PressDepth = 4;
        _ui.Label(spin.Transform, "Label", FortuneWheelManager.PlaySpinText, Theme.ButtonText with { Size = 30, Color = Theme.TextOnGold, Wrap = true, Shrink = false, LineSpacing = 1.0f },
            size: new(130, 80));
        // Sits on the holder, which has both the button and the glow as children, and is given the
        // two explicitly.
        var look = holder.AddComponent<HoverGlow>();
        look.button = spin;
        look.glow = glow;
        return spin;
    }

    // ---- store ---------------------------------------------------------------------------------

    /// <summary>An offer of the store: its picture, heading and text; the free-coins one has a button, the others a note.</summary>
    private sealed record Offer(string Name, Sprite Picture, string Heading, string Text, string? Note);

    private SceneObject BuildStore(Transform parent)
    {
        var (root, panel) = Overlay(parent, "StorePanel", "Store", new(980, 500), "StoreBackBtn");
        // A null note is what marks the offer that gets the video button; the others show their
        // note in the same place. Three cards of 290 with two gaps of 20 take 910 of the row's
        // 920.
        Offer[] offers =
        {
            new("FreeCoinsOffer", UiSprites.Coin, "1000 coins", "Watch a short video and the coins are yours.", null),
            new("LevelsOffer", UiSprites.Icon(UiIcon.Star), "500 coins", "Every level you clear for the first time pays 500 coins.", "Earned in battle"),
            new("SpinsOffer", UiSprites.Icon(UiIcon.Gift), "Spins", "Two spins to start with; buy more with coins at the Fortune Wheel.", "At the wheel"),
        };
        var row = _ui.Row(panel, "Offers", size: new(920, 300), position: new(0, -20), spacing: 20);
        foreach (var offer in offers)
        {
            var card = OfferCard(row.Transform, offer);
            if (offer.Note != null)
            {
                _ui.Label(card, "Note", offer.Note, Theme.BodyText with { Color = Theme.TextMuted, Bold = true },
                    size: new(250, 58), anchor: Anchor.Bottom, position: new(0, 18));
                continue;
            }
            // Uses the same handler as the round +1000 button of the main panel, so both ways to
            // the free coins run the same code.
            var free = _ui.Button(card, "StoreFreeCoinsBtn", "Watch a video", size: new(250, 58), anchor: Anchor.Bottom, position: new(0, 18), onClick: _menu.WatchVideoToAddCoins, style: ButtonStyle.Success);
            free.SceneObject.AddComponent<VideoOfferGate>().caption = free.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        }
        _ui.Label(panel, "Note", "Coins are never sold for money in Keepfall.", Theme.MutedText with { Wrap = false },
            size: new(800, 30), anchor: Anchor.Bottom, position: new(0, 20));
        return root;
    }

    /// <summary>
    /// Makes the part the offers have in common and returns the card, so BuildStore can add the
    /// note or the button. From the top, the picture takes 20 to 96, the heading 104 to 144 and the
    /// text 148 to 218; the caller's element starts at 224.
    /// </summary>
    private Transform OfferCard(Transform row, Offer offer)
    {
        var card = _ui.Panel(row, offer.Name, new(290, 300), style: PanelStyle.Inset);
        card.RaycastTarget = false;
        var c = card.Transform;
        // The coin is drawn with white so it keeps its own colours, while the icons are tinted
        // gold. The choice compares sprites, so an offer must use UiSprites.Coin itself to count
        // as a coin.
        _ui.Image(c, "Picture", offer.Picture, size: new(76, 76), anchor: Anchor.Top, position: new(0, -20), color: offer.Picture == UiSprites.Coin ? Color.White : Theme.Gold);
        _ui.Label(c, "Heading", offer.Heading, Theme.HeadingText with { Size = Theme.HeadingSize - 2, Color = Theme.GoldLight },
            size: new(260, 40), anchor: Anchor.Top, position: new(0, -104));
        _ui.Label(c, "Text", offer.Text, Theme.SmallText with { Size = Theme.SmallSize + 1, Align = TextAlign.UpperCenter },
            size: new(250, 70), anchor: Anchor.Top, position: new(0, -148));
        return c;
    }

    // ---- top bar, fake loading -----------------------------------------------------------------

    /// <summary>The bar along the top: music and sound on the left, spins and coins on the right. Returns the coins' amount label.</summary>
    private Text BuildTopBar(Transform parent)
    {
        var b = _ui.Node(parent, "TopBar", new(0, 90), Anchor.StretchTop).Transform;
        // The counter opens with the balance at build time; later changes reach it through the
        // label this method returns, which Build gives to the menu.
        var coins = _ui.CoinCounter(b, "CoinsCounter", anchor: Anchor.TopRight, position: new(-22, -20), value: GameContants.coinsInHand, width: 210);
        coins.label!.SceneObject.AddComponent<PopOnShow>();

        // Placed to the left of the coins: they end 22 from the edge and are 210 wide, so they
        // reach 232 in, and this panel starts at 248, leaving 16 between them. A wider coin
        // counter means moving this one.
        var spins = _ui.Panel(b, "SpinsCounter", size: new(150, 52), anchor: Anchor.TopRight, position: new(-248, -20), style: PanelStyle.Inset);
        spins.CornerRadius = 26;
        spins.OutlineColor = Theme.GoldDark;
        spins.RaycastTarget = false;
        _ui.Image(spins.Transform, "Icon", UiSprites.Icon(UiIcon.Gift), size: new(32, 32), anchor: Anchor.Left, position: new(14, 0), color: Theme.Gold);
        // The "2" is just the starting text; the label goes to SpinsInHandLabel below.
        var amount = _ui.Label(spins.Transform, "Amount", "2",
            Theme.HeadingText with { Size = Theme.HeadingSize * 0.9f, Align = TextAlign.MiddleRight, Color = Theme.GoldLight, Shadow = true },
            size: new(90, 44), anchor: Anchor.Right, position: new(-16, 0));
        spins.SceneObject.AddComponent<SpinsInHandLabel>().label = amount;

        var music = _ui.IconButton(b, "MusicBtn", UiIcon.Music, size: 56, anchor: Anchor.TopLeft, position: new(22, -18), onClick: () =>
        {
            SoundManager.soundManager?.PlaySound(0);
            SoundManager.soundManager?.ToggleMusicVolum();
        });
        music.SceneObject.AddComponent<AudioToggleLook>().music = true;
        // Here the toggle comes first and the click sound second, so the click is played under the
        // new setting. The music button can play its click first, as it toggles the music and not
        // the sounds.
        var sound = _ui.IconButton(b, "SoundBtn", UiIcon.Sound, size: 56, anchor: Anchor.TopLeft, position: new(90, -18), onClick: () =>
        {
            SoundManager.soundManager?.ToggleSoundVolum();
            SoundManager.soundManager?.PlaySound(0);
        });
        // The same component serves both buttons; this flag tells it which of the two settings its
        // button stands for.
        sound.SceneObject.AddComponent<AudioToggleLook>().music = false;
        return coins.label;
    }

    /// <summary>
    /// Makes the loading panel and connects it to the presentation that Build has put on the menu
    /// root. It must run after BuildMainPanel, since it copies _menu.mainMenu.
    /// </summary>
    private SceneObject BuildFakeLoading(Transform parent, FakeLoadingPresentation presentation)
    {
        var root = _ui.Box(parent, "FakeLoadingPanel", new BoxStyle { Color = Color.FromHex("#05070FE6") }, Vector2.Zero, Anchor.Stretch).SceneObject;
        var t = root.Transform;
        _ui.Label(t, "Title", "KEEPFALL", Theme.TitleText with { Size = 120, Shrink = false }, size: new(900, 140), position: new(0, 90));
        // The bar at 0 and the text at "0%" start in step; both go to the presentation, so it can
        // move them together.
        presentation.fill = _ui.Bar(t, "LoadingBar", size: new(640, 26), anchor: Anchor.Center, position: new(0, -40), fill: Theme.Gold, value: 0f);
        presentation.percent = _ui.Label(t, "Percent", "0%", Theme.BodyText with { Color = Theme.GoldLight, Bold = true },
            size: new(200, 34), position: new(0, -84));
        presentation.hint = _ui.Label(t, "Hint", "", Theme.BodyText with { Color = Theme.TextMuted }, size: new(900, 34), position: new(0, -140));
        presentation.fakeLoadingMenu = root;
        // Copies the reference as it is now; a main panel assigned to the menu later would not
        // reach the presentation.
        presentation.mainMenu = _menu.mainMenu;
        // The hint label above starts empty, and these are the lines the presentation has to put
        // in it. Each has one line of 900 by 34 to fit in.
        presentation.hints = new[]
        {
            "Sharpening swords…",
            "Counting the guards on the gate…",
            "Tip: a blocked blow costs you nothing.",
            "Tip: the fortune wheel pays spins as well as coins.",
        };
        root.SetActive(false);
        return root;
    }
}
