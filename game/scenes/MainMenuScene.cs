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

    public override void Build(SceneBuilder scene) => new MainMenuSceneUi(scene).Build();
}

/// <summary>The main menu's objects, built with the shared interface builder and theme.</summary>
internal sealed class MainMenuSceneUi
{
    /// <summary>The four heroes of the heroes panel, in the order of the price table.</summary>
    public static readonly (string Name, string Title, string Line)[] Heroes =
    {
        ("Aldric", "Knight of the Gate", "Sword and shield; holds the line."),
        ("Wren", "Ranger of the Walls", "Quick feet and a keen eye."),
        ("Sable", "Duelist of the Court", "Strikes first, strikes twice."),
        ("Brom", "Warden of the Keep", "Slow to fall, hard to stop."),
    };

    private readonly SceneBuilder _scene;
    private readonly UiBuilder _ui = new();
    private MainMenus _menu = null!;

    public MainMenuSceneUi(SceneBuilder scene) => _scene = scene;

    private UiTheme Theme => _ui.Theme;

    private static void Sound() => SoundManager.soundManager?.PlaySound(0);

    public void Build()
    {
        // Behind everything: the castle at dusk.
        var back = _ui.Canvas("MenuBackdrop", sortOrder: 0);
        _scene.Add(back.SceneObject);
        var picture = _ui.Image(back.Transform, "Backdrop", MenuArt.Backdrop, Vector2.Zero, Anchor.Stretch);
        picture.PreserveAspect = false;

        var canvas = _ui.Canvas("MainMenus", sortOrder: 5);
        var root = canvas.SceneObject;
        root.AddComponent<PointerRequest>();
        _scene.Add(root);
        _menu = root.AddComponent<MainMenus>();
        var t = root.Transform;

        _menu.mainMenu = BuildMainPanel(t);
        var (levelsPanel, levels) = BuildLevelSelection(t);
        _menu.levelSelectionMenu = levelsPanel;
        _menu.levels = levels;
        _menu.modeSelectionMenu = BuildModeSelection(t);
        _menu.playerSelectionMenu = BuildHeroes(t);
        _menu.spinMenu = BuildFreeSpin(t, out var wheel);
        _menu.storeMenu = BuildStore(t);
        wheel.storeMenu = _menu.storeMenu;
        var coins = BuildTopBar(t);
        _menu.coinsInHandStatusTxt = new[] { coins };
        _menu.fakeLoadingMenu = BuildFakeLoading(t, root.AddComponent<FakeLoadingPresentation>());
    }

    // ---- main panel ----------------------------------------------------------------------------

    private SceneObject BuildMainPanel(Transform parent)
    {
        var panel = _ui.Node(parent, "MainMenuPanel", Vector2.Zero, Anchor.Stretch);
        panel.AddComponent<FadeInOnShow>();
        var p = panel.Transform;

        var title = _ui.Label(p, "GameTitle", "KEEPFALL", new Vector2(640, 120), Anchor.TopLeft, new Vector2(64, -70), 104, TextAlign.MiddleLeft, Theme.Gold);
        title.Bold = true;
        title.Shadow = true;
        title.Wrap = false;
        var tagline = _ui.Label(p, "Tagline", "Storm the castle. Take back the crown.", new Vector2(640, 36), Anchor.TopLeft, new Vector2(70, -186),
            Theme.BodySize + 2, TextAlign.MiddleLeft, Theme.Text);
        tagline.Shadow = true;
        var rule = _ui.Image(p, "TitleRule", null, new Vector2(420, 3), Anchor.TopLeft, new Vector2(70, -226), Theme.GoldDark);
        rule.RaycastTarget = false;

        var column = _ui.Column(p, "MainButtons", new Vector2(380, 420), Anchor.TopLeft, new Vector2(60, -246), spacing: 14, alignment: TextAlign.UpperLeft);
        var c = column.Transform;
        var play = _ui.Button(c, "PlayBtn", "Play", new Vector2(360, 86), onClick: _menu.PlayGame, fontSize: 38);
        Icon(play, UiIcon.Play, Theme.TextOnGold, 40);
        play.SceneObject.AddComponent<FocusOnShow>();
        Icon(_ui.Button(c, "FreeSpinBtn", "Fortune Wheel", new Vector2(360, 62), onClick: _menu.showFreeSpinMenu, style: ButtonStyle.Secondary), UiIcon.Gift, Theme.GoldLight);
        Icon(_ui.Button(c, "PlayerSelectionBtn", "Heroes", new Vector2(360, 62), onClick: _menu.showPlayerSelectionMenu, style: ButtonStyle.Secondary), MenuArt.Crest(0), Color.White);
        Icon(_ui.Button(c, "StoreBtn", "Store", new Vector2(360, 62), onClick: _menu.showStoreMenu, style: ButtonStyle.Secondary), UiIcon.Plus, Theme.GoldLight);
        Icon(_ui.Button(c, "QuitBtn", "Quit", new Vector2(360, 56), onClick: _menu.ExistGame, style: ButtonStyle.Danger), UiIcon.Close, Theme.Text);

        // Bottom right: small round buttons with captions.
        var row = _ui.Row(p, "CornerButtons", new Vector2(420, 110), Anchor.BottomRight, new Vector2(-20, 16), spacing: 12, alignment: TextAlign.MiddleRight);
        var rate = RoundButton(row.Transform, "RateUsBtn", MenuArt.Star, "Rate us", _menu.RateUs, ButtonStyle.Secondary);
        _menu.rateUsBtn = rate;
        _menu.freeCoinsBtn = RoundButton(row.Transform, "FreeCoinsBtn", UiSprites.Icon(UiIcon.Video), "+1000", _menu.WatchVideoToAddCoins, ButtonStyle.Success);
        var side = BuildSideBar(p);
        var bottom = BuildBottomBar(p);
        RoundButton(row.Transform, "MoreBtn", UiSprites.Icon(UiIcon.Plus), "More", () =>
        {
            Sound();
            _menu.ShowAndHideSideMenuBar(side);
        }, ButtonStyle.Secondary);
        RoundButton(row.Transform, "HelpBtn", null, "Controls", () =>
        {
            Sound();
            _menu.ShowAndHideBottomMenuBar(bottom);
        }, ButtonStyle.Secondary, glyph: "?");
        return panel;
    }

    /// <summary>
    /// A round button with a caption under it. The whole object (disc and caption) is the button, so
    /// the menu shows and hides it as one and a press on the caption counts too.
    /// </summary>
    private SceneObject RoundButton(Transform parent, string name, Sprite? sprite, string caption, Action onClick, ButtonStyle style, string? glyph = null)
    {
        var holder = _ui.Node(parent, name, new Vector2(86, 108));
        var hit = holder.AddComponent<Image>();
        hit.Color = Color.Clear;
        var disc = _ui.Node(holder.Transform, "Disc", new Vector2(72, 72), Anchor.Top).AddComponent<Image>();
        disc.Color = style == ButtonStyle.Success ? Theme.Success : Theme.SecondaryFill;
        disc.OutlineColor = style == ButtonStyle.Success ? Color.FromHex("#8CCB7E") : Theme.Gold;
        disc.OutlineWidth = Theme.OutlineWidth;
        disc.CornerRadius = 36;
        disc.ShadowSize = Theme.ButtonShadow;
        disc.RaycastTarget = false;
        if (sprite != null)
            _ui.Image(disc.Transform, "Icon", sprite, new Vector2(40, 40), color: Theme.GoldLight);
        if (glyph != null)
        {
            var g = _ui.Label(disc.Transform, "Glyph", glyph, new Vector2(60, 60), Anchor.Center, default, 38, TextAlign.MiddleCenter, Theme.GoldLight);
            g.Bold = true;
        }
        var text = _ui.Label(holder.Transform, "Caption", caption, new Vector2(110, 28), Anchor.Bottom, default, Theme.SmallSize, TextAlign.MiddleCenter, Theme.Text);
        text.Shadow = true;
        text.Wrap = false;
        var b = holder.AddComponent<Button>();
        b.TargetGraphic = disc;
        b.Colors = Theme.ControlTints;
        b.PressDepth = Theme.PressDepth;
        b.OnClick.AddListener(onClick);
        return holder;
    }

    private SceneObject BuildSideBar(Transform parent)
    {
        var bar = _ui.Panel(parent, "SideMenuBar", new Vector2(320, 222), Anchor.Right, new Vector2(360, 40));
        var pres = bar.SceneObject.AddComponent<MenuBarPresentation>();
        pres.hiddenPosition = new Vector2(360, 40);
        pres.shownPosition = new Vector2(-24, 40);
        _ui.Label(bar.Transform, "Heading", "More", new Vector2(260, 44), Anchor.Top, new Vector2(0, -14), Theme.HeadingSize, TextAlign.MiddleCenter, Theme.Gold).Bold = true;
        var col = _ui.Column(bar.Transform, "Links", new Vector2(280, 140), Anchor.Bottom, new Vector2(0, 18), spacing: 12);
        _ui.Button(col.Transform, "MoreGamesBtn", "More games", new Vector2(270, 60), onClick: _menu.MoreGames, style: ButtonStyle.Secondary);
        _ui.Button(col.Transform, "PrivacyPolicyBtn", "Privacy policy", new Vector2(270, 60), onClick: _menu.PrivacyPolicy, style: ButtonStyle.Secondary);
        bar.SceneObject.SetActive(false);
        return bar.SceneObject;
    }

    private SceneObject BuildBottomBar(Transform parent)
    {
        var bar = _ui.Panel(parent, "BottomMenuBar", new Vector2(760, 112), Anchor.BottomRight, new Vector2(-20, -150));
        var pres = bar.SceneObject.AddComponent<MenuBarPresentation>();
        pres.hiddenPosition = new Vector2(-20, -150);
        pres.shownPosition = new Vector2(-20, 132);
        _ui.Label(bar.Transform, "Heading", "Controls", new Vector2(200, 30), Anchor.TopLeft, new Vector2(24, -10), Theme.SmallSize + 2, TextAlign.MiddleLeft, Theme.Gold).Bold = true;
        var text = _ui.Label(bar.Transform, "Text",
            "WASD move  ·  Shift sprint  ·  Space jump  ·  Mouse look\nEsc pauses a level and goes back in the menus  ·  F11 full screen",
            new Vector2(-48, 60), Anchor.StretchBottom, new Vector2(0, 12), Theme.SmallSize + 1, TextAlign.MiddleLeft, Theme.Text);
        text.Wrap = false;
        text.ShrinkToFit = true;
        bar.SceneObject.AddComponent<BoundControlsLabel>(b =>
        {
            b.label = text;
            b.ribbon = true;
        });
        bar.SceneObject.SetActive(false);
        return bar.SceneObject;
    }

    // ---- level selection -----------------------------------------------------------------------

    private (SceneObject Panel, Transform Levels) BuildLevelSelection(Transform parent)
    {
        var root = _ui.Node(parent, "LevelSelectionPanel", Vector2.Zero, Anchor.Stretch);
        root.AddComponent<FadeInOnShow>();
        var panel = _ui.Panel(root.Transform, "Panel", new Vector2(1120, 560), Anchor.Center, new Vector2(0, -34));
        _ui.Title(panel.Transform, "Choose your battle");
        BackButton(panel.Transform, "LevelBackBtn");
        var hint = _ui.Label(panel.Transform, "Hint", "Clear a level to open the next one. Each new level cleared pays 500 coins.",
            new Vector2(900, 30), Anchor.Bottom, new Vector2(0, 18), Theme.SmallSize, TextAlign.MiddleCenter, Theme.TextMuted);
        hint.Wrap = false;

        var grid = _ui.Node(panel.Transform, "Levels", new Vector2(1040, 420), Anchor.Center, new Vector2(0, -10));
        const float w = 192, h = 196, gap = 16;
        for (int i = 0; i < GameContants.Total_Levels; i++)
        {
            int level = i;
            int col = i % 5, row = i / 5;
            var pos = new Vector2(-2 * (w + gap) + col * (w + gap), (h + gap) / 2 - row * (h + gap));
            var card = _ui.Button(grid.Transform, $"LevelBtn{i}", "", new Vector2(w, h), Anchor.Center, pos, () => _menu.PlayLevel(level), ButtonStyle.Secondary);
            // The newest open level takes the focus, so Enter plays on from where the player stands.
            card.SceneObject.AddComponent<FocusOnShow>().when = () => level == Math.Clamp(GameContants.UnlockedLevel, 0, GameContants.Total_Levels - 1);
            // The builder's label is not wanted: the card has its own content.
            card.Transform.GetChild(0).SceneObject.Name = "Unused";
            card.Transform.GetChild(0).SceneObject.SetActive(false);

            // Child 0: the lock mark; child 1: the video mark (a button that offers the unlock video).
            var lockMark = _ui.Node(card.Transform, "Lock", new Vector2(46, 46), Anchor.TopRight, new Vector2(-8, -8));
            var lockBg = lockMark.AddComponent<Image>();
            lockBg.Color = Theme.Inset;
            lockBg.CornerRadius = 23;
            lockBg.OutlineColor = Theme.GoldDark;
            lockBg.OutlineWidth = 2;
            lockBg.RaycastTarget = false;
            _ui.Image(lockMark.Transform, "Icon", UiSprites.Icon(UiIcon.Lock), new Vector2(26, 26), color: Theme.GoldLight);
            lockMark.Transform.SetSiblingIndex(0);

            var video = _ui.Button(card.Transform, "VideoMark", "Unlock", new Vector2(w - 24, 42), Anchor.Bottom, new Vector2(0, 10),
                _menu.WatchVideoToUnlockNextLevel, ButtonStyle.Success, Theme.SmallSize + 1);
            var videoLabel = video.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
            videoLabel.SizeDelta = new Vector2(-50, -6);
            videoLabel.AnchoredPosition = new Vector2(14, 0);
            _ui.Image(video.Transform, "Icon", UiSprites.Icon(UiIcon.Video), new Vector2(24, 24), Anchor.Left, new Vector2(12, 0), Theme.Text);
            video.SceneObject.SetActive(false);
            video.Transform.SetSiblingIndex(1);

            var content = _ui.Node(card.Transform, "Content", Vector2.Zero, Anchor.Stretch);
            var number = _ui.Label(content.Transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(120, 64), Anchor.Top, new Vector2(0, -10), 54, TextAlign.MiddleCenter, Theme.GoldLight);
            number.Bold = true;
            number.Shadow = true;
            var data = LevelBuilder.Load(i, _scene.Runtime.Log);
            var name = _ui.Label(content.Transform, "Name", data?.title ?? $"Level {i + 1}", new Vector2(w - 20, 48), Anchor.Top, new Vector2(0, -76),
                Theme.SmallSize + 1, TextAlign.MiddleCenter, Theme.Text);
            name.Bold = true;
            name.ShrinkToFit = true;
            var facts = _ui.Label(content.Transform, "Facts",
                $"{GameContants.Enemy_Death_Required_Counter[i]} guards  ·  {GameContants.timeRequiredForEachLevel[i] / 60} min",
                new Vector2(w - 20, 24), Anchor.Top, new Vector2(0, -124), Theme.SmallSize - 2, TextAlign.MiddleCenter, Theme.TextMuted);
            facts.Wrap = false;
            var look = card.SceneObject.AddComponent<LevelCardLook>();
            look.level = i;
            look.content = content;
        }
        root.SetActive(false);
        return (root, grid.Transform);
    }

    // ---- mode selection ------------------------------------------------------------------------

    private SceneObject BuildModeSelection(Transform parent)
    {
        var (root, panel) = Overlay(parent, "ModeSelectionPanel", "Choose your challenge", new Vector2(940, 470), "ModeBackBtn");
        var subtitle = _ui.Label(panel, "LevelName", "", new Vector2(800, 36), Anchor.Top, new Vector2(0, -92), Theme.HeadingSize - 4, TextAlign.MiddleCenter, Theme.GoldLight);
        subtitle.Bold = true;
        root.AddComponent<ModeTitle>().label = subtitle;

        var row = _ui.Row(panel, "Modes", new Vector2(880, 270), Anchor.Bottom, new Vector2(0, 36), spacing: 22);
        ModeCard(row.Transform, "EasyBtn", "Easy", "Explore at your own pace.\nNo countdown.", 0, ButtonStyle.Success, focus: true);
        ModeCard(row.Transform, "MediumBtn", "Medium", "Beat the clock.\nCountdown: {0}", 1, ButtonStyle.Primary, focus: false);
        ModeCard(row.Transform, "HardBtn", "Hard", "Beat the clock.\nCountdown: {0}\nFor veterans.", 2, ButtonStyle.Danger, focus: false);
        return root;
    }

    private void ModeCard(Transform parent, string name, string caption, string description, int mode, ButtonStyle style, bool focus)
    {
        var b = _ui.Button(parent, name, caption, new Vector2(270, 250), onClick: () => _menu.ModeSelection(mode), style: style, fontSize: 36);
        var label = b.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        label.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-20, 56));
        var textColor = style == ButtonStyle.Primary ? Theme.TextOnGold : Theme.Text;
        var d = _ui.Label(b.Transform, "Description", description, new Vector2(-30, 96), Anchor.StretchBottom, new Vector2(0, 64), Theme.BodySize - 1, TextAlign.UpperCenter, textColor);
        d.SceneObject.AddComponent<ModeDescription>().format = description;
        var stars = _ui.Row(b.Transform, "Stars", new Vector2(200, 40), Anchor.Bottom, new Vector2(0, 22), spacing: 8);
        for (int i = 0; i <= mode; i++)
            _ui.Image(stars.Transform, $"Star{i}", MenuArt.Star, new Vector2(36, 36), color: textColor);
        if (focus) b.SceneObject.AddComponent<FocusOnShow>();
    }

    // ---- heroes --------------------------------------------------------------------------------

    private SceneObject BuildHeroes(Transform parent)
    {
        var (root, panel) = Overlay(parent, "PlayerSelectionPanel", "Heroes", new Vector2(1080, 520), "PlayerSelectionBackBtn");
        var row = _ui.Row(panel, "HeroCards", new Vector2(1020, 330), Anchor.Center, new Vector2(0, -14), spacing: 18);
        for (int i = 0; i < GameContants.Total_Vehicles; i++)
        {
            var (heroName, heroTitle, line) = Heroes[i];
            bool owned = GameContants.UnlockedVehiclesStatus[i];
            var card = _ui.Panel(row.Transform, $"Hero{i}", new Vector2(236, 320), style: owned ? PanelStyle.Navy : PanelStyle.Stone);
            card.RaycastTarget = false;
            _ui.Image(card.Transform, "Crest", MenuArt.Crest(i), new Vector2(110, 110), Anchor.Top, new Vector2(0, -18));
            var n = _ui.Label(card.Transform, "Name", heroName, new Vector2(210, 34), Anchor.Top, new Vector2(0, -134), Theme.HeadingSize - 4, TextAlign.MiddleCenter, Theme.GoldLight);
            n.Bold = true;
            _ui.Label(card.Transform, "Title", heroTitle, new Vector2(210, 26), Anchor.Top, new Vector2(0, -168), Theme.SmallSize, TextAlign.MiddleCenter, Theme.Text).Wrap = false;
            _ui.Label(card.Transform, "Line", line, new Vector2(200, 48), Anchor.Top, new Vector2(0, -196), Theme.SmallSize - 1, TextAlign.UpperCenter, Theme.TextMuted);
            var price = _ui.Panel(card.Transform, "Price", new Vector2(190, 44), Anchor.Bottom, new Vector2(0, 14), PanelStyle.Inset);
            price.RaycastTarget = false;
            if (owned)
            {
                _ui.Label(price.Transform, "Status", "In your party", new Vector2(-16, 0), Anchor.Stretch, default, Theme.SmallSize + 1, TextAlign.MiddleCenter, Theme.Success with { G = 0.85f }).Bold = true;
            }
            else
            {
                _ui.Image(price.Transform, "Coin", UiSprites.Coin, new Vector2(34, 34), Anchor.Left, new Vector2(10, 0));
                var label = _ui.Label(price.Transform, "PriceText", GameContants.vehiclePrices[i], new Vector2(120, 40), Anchor.Right, new Vector2(-14, 0),
                    Theme.BodySize, TextAlign.MiddleRight, Theme.GoldLight);
                label.Bold = true;
                _ui.Image(card.Transform, "Lock", UiSprites.Icon(UiIcon.Lock), new Vector2(30, 30), Anchor.TopRight, new Vector2(-12, -12), Theme.TextMuted);
            }
        }
        var note = _ui.Label(panel, "Note", "These heroes cannot be hired yet: they join the fight in a later update.", new Vector2(800, 30), Anchor.Bottom, new Vector2(0, 20),
            Theme.SmallSize, TextAlign.MiddleCenter, Theme.TextMuted);
        note.Wrap = false;
        return root;
    }

    // ---- fortune wheel -------------------------------------------------------------------------

    private SceneObject BuildFreeSpin(Transform parent, out FortuneWheelManager wheelManager)
    {
        var (root, panel) = Overlay(parent, "SpinPanel", "Fortune Wheel", new Vector2(1020, 580), "SpinBackBtn");
        var holder = _ui.Node(panel, "FortuneWheel", new Vector2(420, 420), Anchor.Left, new Vector2(70, -36));
        var wheel = wheelManager = holder.AddComponent<FortuneWheelManager>();

        var shadow = _ui.Image(holder.Transform, "WheelShadow", MenuArt.Glow, new Vector2(470, 470), Anchor.Center, new Vector2(0, -6), Color.Black with { A = 0.6f });
        shadow.RaycastTarget = false;
        var circle = _ui.Image(holder.Transform, "Wheel", MenuArt.Wheel, new Vector2(420, 420));
        wheel.Circle = circle.SceneObject;
        const float radius = 210f;
        for (int k = 0; k < 8; k++)
        {
            var prize = FortuneWheelManager.Prizes[k];
            float a = k * 45f * MathF.PI / 180f;
            var label = _ui.Label(circle.Transform, $"Sector{k}", MenuArt.PrizeLabel(prize), new Vector2(120, 56), Anchor.Center,
                new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (radius * 0.58f), prize is WheelPrize.Coins1000 or WheelPrize.Coins500 ? 30 : 22,
                TextAlign.MiddleCenter, Theme.Text);
            label.Bold = true;
            label.Shadow = true;
            label.LineSpacing = 1.0f;
            label.Transform.LocalEulerAngles = new Vector3(0, 0, k * 45f);
            if (prize is WheelPrize.Coins1000 or WheelPrize.Coins500)
            {
                var coin = _ui.Image(label.Transform, "Coin", UiSprites.Coin, new Vector2(34, 34), Anchor.Top, new Vector2(0, 34));
                coin.RaycastTarget = false;
            }
        }
        var pointer = _ui.Image(holder.Transform, "WheelPointer", MenuArt.WheelPointer, new Vector2(64, 64), Anchor.Top, new Vector2(0, 26));
        pointer.RaycastTarget = false;

        // Right side: spins, the round spin button, buying a spin, the balance.
        var side = _ui.Node(panel, "SpinSide", new Vector2(400, 440), Anchor.Right, new Vector2(-50, -36));
        var s = side.Transform;
        _ui.Label(s, "SpinsCaption", "Spins left", new Vector2(300, 30), Anchor.Top, new Vector2(0, 0), Theme.BodySize, TextAlign.MiddleCenter, Theme.TextMuted);
        var spins = _ui.Label(s, "SpinsText", "0", new Vector2(200, 70), Anchor.Top, new Vector2(0, -30), 64, TextAlign.MiddleCenter, Theme.GoldLight);
        spins.Bold = true;
        spins.Shadow = true;
        spins.SceneObject.AddComponent<PopOnShow>();
        wheel.availableTurnTxt = spins;

        var spinHolder = _ui.Node(s, "SpinBtnHolder", new Vector2(170, 170), Anchor.Center, new Vector2(0, 10));
        var glow = _ui.Image(spinHolder.Transform, "Glow", MenuArt.Glow, new Vector2(230, 230), color: Theme.GoldLight with { A = 0.9f });
        glow.RaycastTarget = false;
        var spinObj = _ui.Node(spinHolder.Transform, "SpinBtn", new Vector2(160, 160));
        var spinImg = spinObj.AddComponent<Image>();
        spinImg.Sprite = MenuArt.SpinButton;
        spinImg.ShadowSize = 12;
        spinImg.CornerRadius = 80;
        var spinLabel = _ui.Label(spinObj.Transform, "Label", FortuneWheelManager.PlaySpinText, new Vector2(130, 80), Anchor.Center, default, 30, TextAlign.MiddleCenter, Theme.TextOnGold);
        spinLabel.Bold = true;
        spinLabel.LineSpacing = 1.0f;
        var spinBtn = spinObj.AddComponent<Button>();
        spinBtn.TargetGraphic = spinImg;
        spinBtn.Colors = Theme.ControlTints;
        spinBtn.PressDepth = 4;
        spinBtn.OnClick.AddListener(wheel.TurnWheel);
        var glowLook = spinHolder.AddComponent<HoverGlow>();
        glowLook.button = spinBtn;
        glowLook.glow = glow;
        wheel.TurnButton = spinBtn;

        var buy = _ui.Button(s, "BuySpinBtn", $"Buy a spin · {wheel.TurnCost}", new Vector2(300, 60), Anchor.Bottom, new Vector2(0, 64), () =>
        {
            Sound();
            wheel.BuySpinWithCoins();
        }, ButtonStyle.Secondary);
        Icon(buy, UiIcon.Plus, Theme.GoldLight);
        var wallet = _ui.Label(s, "WalletCaption", "Your coins", new Vector2(160, 36), Anchor.Bottom, new Vector2(-70, 8), Theme.BodySize - 2, TextAlign.MiddleRight, Theme.TextMuted);
        wallet.Wrap = false;
        _ui.Image(s, "WalletCoin", UiSprites.Coin, new Vector2(36, 36), Anchor.Bottom, new Vector2(34, 8));
        var coinText = _ui.Label(s, "WheelCoinsText", "0", new Vector2(140, 36), Anchor.Bottom, new Vector2(124, 8), Theme.HeadingSize - 4, TextAlign.MiddleLeft, Theme.GoldLight);
        coinText.Bold = true;
        coinText.Wrap = false;
        coinText.SceneObject.AddComponent<PopOnShow>();
        wheel.cointInHandTxt = new[] { coinText };
        return root;
    }

    // ---- store ---------------------------------------------------------------------------------

    private SceneObject BuildStore(Transform parent)
    {
        var (root, panel) = Overlay(parent, "StorePanel", "Store", new Vector2(980, 500), "StoreBackBtn");
        var row = _ui.Row(panel, "Offers", new Vector2(920, 300), Anchor.Center, new Vector2(0, -20), spacing: 20);

        var free = Offer(row.Transform, "FreeCoinsOffer", UiSprites.Coin, "1000 coins", "Watch a short video and the coins are yours.");
        var freeBtn = _ui.Button(free, "StoreFreeCoinsBtn", "Watch a video", new Vector2(250, 58), Anchor.Bottom, new Vector2(0, 18), _menu.WatchVideoToAddCoins, ButtonStyle.Success);
        var gate = freeBtn.SceneObject.AddComponent<VideoOfferGate>();
        gate.caption = freeBtn.Transform.GetChild(0).SceneObject.GetComponent<Text>();

        var levels = Offer(row.Transform, "LevelsOffer", UiSprites.Icon(UiIcon.Star), "500 coins", "Every level you clear for the first time pays 500 coins.");
        var note = _ui.Label(levels, "Note", "Earned in battle", new Vector2(250, 58), Anchor.Bottom, new Vector2(0, 18), Theme.BodySize, TextAlign.MiddleCenter, Theme.TextMuted);
        note.Bold = true;

        var spins = Offer(row.Transform, "SpinsOffer", UiSprites.Icon(UiIcon.Gift), "Spins", "Two spins to start with; buy more with coins at the Fortune Wheel.");
        var note2 = _ui.Label(spins, "Note", "At the wheel", new Vector2(250, 58), Anchor.Bottom, new Vector2(0, 18), Theme.BodySize, TextAlign.MiddleCenter, Theme.TextMuted);
        note2.Bold = true;

        var footer = _ui.Label(panel, "Note", "Coins are never sold for money in Keepfall.", new Vector2(800, 30), Anchor.Bottom, new Vector2(0, 20),
            Theme.SmallSize, TextAlign.MiddleCenter, Theme.TextMuted);
        footer.Wrap = false;
        return root;
    }

    private Transform Offer(Transform parent, string name, Sprite picture, string heading, string text)
    {
        var card = _ui.Panel(parent, name, new Vector2(290, 300), style: PanelStyle.Inset);
        card.RaycastTarget = false;
        _ui.Image(card.Transform, "Picture", picture, new Vector2(76, 76), Anchor.Top, new Vector2(0, -20), picture == UiSprites.Coin ? Color.White : Theme.Gold);
        var h = _ui.Label(card.Transform, "Heading", heading, new Vector2(260, 40), Anchor.Top, new Vector2(0, -104), Theme.HeadingSize - 2, TextAlign.MiddleCenter, Theme.GoldLight);
        h.Bold = true;
        _ui.Label(card.Transform, "Text", text, new Vector2(250, 70), Anchor.Top, new Vector2(0, -148), Theme.SmallSize + 1, TextAlign.UpperCenter, Theme.Text);
        return card.Transform;
    }

    // ---- top bar, fake loading -----------------------------------------------------------------

    private Text BuildTopBar(Transform parent)
    {
        var bar = _ui.Node(parent, "TopBar", new Vector2(0, 90), Anchor.StretchTop);
        var b = bar.Transform;
        var coins = _ui.CoinCounter(b, "CoinsCounter", Anchor.TopRight, new Vector2(-22, -20), GameContants.coinsInHand, width: 210);
        coins.label!.SceneObject.AddComponent<PopOnShow>();

        var spins = _ui.Panel(b, "SpinsCounter", new Vector2(150, 52), Anchor.TopRight, new Vector2(-248, -20), PanelStyle.Inset);
        spins.CornerRadius = 26;
        spins.OutlineColor = Theme.GoldDark;
        spins.RaycastTarget = false;
        var icon = _ui.Image(spins.Transform, "Icon", UiSprites.Icon(UiIcon.Gift), new Vector2(32, 32), Anchor.Left, new Vector2(14, 0), Theme.Gold);
        icon.RaycastTarget = false;
        var amount = _ui.Label(spins.Transform, "Amount", "2", new Vector2(90, 44), Anchor.Right, new Vector2(-16, 0), Theme.HeadingSize * 0.9f, TextAlign.MiddleRight, Theme.GoldLight);
        amount.Bold = true;
        amount.Shadow = true;
        spins.SceneObject.AddComponent<SpinsInHandLabel>().label = amount;

        var music = _ui.IconButton(b, "MusicBtn", UiIcon.Music, 56, Anchor.TopLeft, new Vector2(22, -18), () =>
        {
            SoundManager.soundManager?.PlaySound(0);
            SoundManager.soundManager?.ToggleMusicVolum();
        });
        music.SceneObject.AddComponent<AudioToggleLook>().music = true;
        var sound = _ui.IconButton(b, "SoundBtn", UiIcon.Sound, 56, Anchor.TopLeft, new Vector2(90, -18), () =>
        {
            SoundManager.soundManager?.ToggleSoundVolum();
            SoundManager.soundManager?.PlaySound(0);
        });
        sound.SceneObject.AddComponent<AudioToggleLook>().music = false;
        return coins.label;
    }

    private SceneObject BuildFakeLoading(Transform parent, FakeLoadingPresentation presentation)
    {
        var root = _ui.Node(parent, "FakeLoadingPanel", Vector2.Zero, Anchor.Stretch);
        var dim = root.AddComponent<Image>();
        dim.Color = Color.FromHex("#05070FE6");
        var title = _ui.Label(root.Transform, "Title", "KEEPFALL", new Vector2(900, 140), Anchor.Center, new Vector2(0, 90), 120, TextAlign.MiddleCenter, Theme.Gold);
        title.Bold = true;
        title.Shadow = true;
        title.Wrap = false;
        var fill = _ui.Bar(root.Transform, "LoadingBar", new Vector2(640, 26), Anchor.Center, new Vector2(0, -40), Theme.Gold, 0f);
        var percent = _ui.Label(root.Transform, "Percent", "0%", new Vector2(200, 34), Anchor.Center, new Vector2(0, -84), Theme.BodySize, TextAlign.MiddleCenter, Theme.GoldLight);
        percent.Bold = true;
        var hint = _ui.Label(root.Transform, "Hint", "", new Vector2(900, 34), Anchor.Center, new Vector2(0, -140), Theme.BodySize, TextAlign.MiddleCenter, Theme.TextMuted);
        presentation.fakeLoadingMenu = root;
        presentation.mainMenu = _menu.mainMenu;
        presentation.fill = fill;
        presentation.percent = percent;
        presentation.hint = hint;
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

    // ---- shared pieces -------------------------------------------------------------------------

    /// <summary>A panel shown over the others: a dim layer that takes the pointer, a framed panel with a title and a back button.</summary>
    private (SceneObject Root, Transform Panel) Overlay(Transform parent, string name, string title, Vector2 size, string backName)
    {
        var root = _ui.Node(parent, name, Vector2.Zero, Anchor.Stretch);
        // An open overlay is the menu's dialog: the keys move the focus only among its own controls.
        root.AddComponent<PointerRequest>();
        _ui.Backdrop(root.Transform, "Blocker");
        var panel = _ui.Panel(root.Transform, "Panel", size, Anchor.Center, new Vector2(0, -30));
        _ui.Title(panel.Transform, title);
        BackButton(panel.Transform, backName);
        root.AddComponent<FadeInOnShow>().seconds = 0.2f;
        root.SetActive(false);
        return (root, panel.Transform);
    }

    private void BackButton(Transform panel, string name)
    {
        var b = _ui.Button(panel, name, "Back", new Vector2(136, 52), Anchor.TopLeft, new Vector2(20, -20), _menu.BackKeyPressed, ButtonStyle.Stone, Theme.BodySize);
        var label = b.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        label.SizeDelta = new Vector2(-44, -6);
        label.AnchoredPosition = new Vector2(14, 0);
        _ui.Image(b.Transform, "Icon", UiSprites.Icon(UiIcon.ArrowLeft), new Vector2(24, 24), Anchor.Left, new Vector2(14, 0), Theme.Text);
    }

    /// <summary>An icon at the left end of a text button (its label moves over to make room).</summary>
    private void Icon(Button b, UiIcon icon, Color color, float size = 30) => Icon(b, UiSprites.Icon(icon), color, size);

    private void Icon(Button b, Sprite sprite, Color color, float size = 30)
    {
        var label = b.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        label.SizeDelta = new Vector2(-(size + 40), label.SizeDelta.Y);
        label.AnchoredPosition = new Vector2((size + 8) * 0.5f, 0);
        var img = _ui.Image(b.Transform, "Icon", sprite, new Vector2(size, size), Anchor.Left, new Vector2(20, 0), color);
        img.RaycastTarget = false;
    }
}

/// <summary>Dims a level card's content while its level is still locked.</summary>
public class LevelCardLook : Behaviour
{
    public int level;
    public SceneObject? content;

    protected override void OnFrame()
    {
        if (!content.IsLive()) return;
        var group = content!.GetComponent<CanvasGroup>() ?? content.AddComponent<CanvasGroup>();
        group.Alpha = level <= GameContants.UnlockedLevel ? 1f : 0.45f;
    }
}

/// <summary>Names the chosen level over the mode cards each time the mode selection opens.</summary>
public class ModeTitle : Behaviour
{
    public Text? label;

    protected override void OnSwitchedOn()
    {
        if (label == null) return;
        int level = GameContants.currentLevel;
        var title = level >= 0 && level < GameContants.Total_Levels ? LevelBuilder.Load(level, Log)?.title : null;
        label.Value = title is { Length: > 0 } ? $"Level {level + 1}  ·  {title}" : $"Level {level + 1}";
    }
}

/// <summary>Fills the chosen level's countdown into a mode card's description ("{0}" is the time).</summary>
public class ModeDescription : Behaviour
{
    public string format = "";

    protected override void OnFrame()
    {
        if (GetComponent<Text>() is not { } text) return;
        int level = Math.Clamp(GameContants.currentLevel, 0, GameContants.Total_Levels - 1);
        int seconds = GameContants.timeRequiredForEachLevel[level];
        text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, $"{seconds / 60}:{seconds % 60:00}");
    }
}

/// <summary>Shows a glow behind a button while it is hovered or focused.</summary>
public class HoverGlow : Behaviour
{
    public Button? button;
    public Image? glow;

    protected override void OnFrame()
    {
        if (glow == null || button == null) return;
        bool lit = button.IsPressable && (button.IsHovered || button.IsFocused);
        float target = lit ? 0.9f : 0.25f * (button.IsPressable ? 1f : 0f);
        float a = glow.Color.A + (target - glow.Color.A) * MathF.Min(1f, Time.UnscaledDeltaTime * 10f);
        glow.Color = glow.Color with { A = a };
    }
}

/// <summary>Dims a music or sound button while that channel is switched off.</summary>
public class AudioToggleLook : Behaviour
{
    public bool music;

    protected override void OnFrame()
    {
        var sm = SoundManager.soundManager;
        bool on = sm == null || (music ? sm.isMusicOnOff() : sm.isSoundOnOff());
        if (Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } icon)
            icon.Color = icon.Color with { A = on ? 1f : 0.35f };
    }
}
