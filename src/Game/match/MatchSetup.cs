using System.Numerics;
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// Builds the match of one client: templates, the match object with its view, focus reporting and camera,
/// the HUD and, for the game, the matchmaking with its home screen. Tests and benches go without the
/// matchmaking: they join one room by name (creating it when it is missing) and press Play at once.
/// <code>var session = RoomSession.Create(app, MessageCatalogue.NAMES);
/// session.ConnectUdp(host, port, version, region);   // or session.IsOffline = true
/// Game game = MatchSetup.Build(app, new MatchSetupOptions { Nickname = "Ann" });
/// MatchSetup.JoinOrCreate(session, "Hexlords");</code>
/// </summary>
public static class MatchSetup
{
    public const string GAME_OBJECT = "Game";
    public const string MATCHMAKING_OBJECT = "Matchmaking";
    public const string SOCIAL_OBJECT = "Teams";
    public const string HUD_OBJECT = "HudPanels";

    /// <summary>Builds the match in <paramref name="app"/>; a room session must exist (one is created if not).</summary>
    public static Game Build(App app, MatchSetupOptions? options = null)
    {
        options ??= new MatchSetupOptions();
        using AppScope scope = app.Enter();
        GameContent content = options.Content ?? GameContent.LoadDefault();
        if (app.Singletons.Get<RoomSession>() == null)
        {
            RoomSession.Create(app, MessageCatalogue.NAMES);
        }
        // The skin catalogue comes first: the profile and every soldier read it.
        ItemsManager.For(app);
        // The long-lived services of the menu scene, when nothing made them yet: analytics, the profile and the ads
        // facade (without a network it serves no ads).
        if (app.Singletons.Get<AnalyticsManager>() == null)
        {
            app.Scene.CreateObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        }
        if (app.Singletons.Get<PlayerData>() == null)
        {
            app.Scene.CreateObject("PlayerData").AddComponent<PlayerData>();
        }
        if (app.Singletons.Get<AchievementsManager>() == null)
        {
            app.Scene.CreateObject("AchievementsManager").AddComponent<AchievementsManager>();
        }
        if (app.Singletons.Get<AdsMobile>() == null)
        {
            app.Scene.CreateObject("AdsMobile").AddComponent<AdsMobile>();
        }
        if (app.Singletons.Get<Login>() == null)
        {
            // The platforms' sign-in places; none of their services runs on a computer.
            GameObject signIn = app.Scene.CreateObject("Login");
            signIn.AddComponent<Login>();
            signIn.AddComponent<GooglePlayServices>();
            signIn.AddComponent<GameCenter>();
        }
        AddStoreServices(app);
        if (app.Singletons.Get<CardsManager>() == null)
        {
            // The card screens read their texts from the match's own tables.
            Translator.For(app, content.Texts);
            CardsSetup.Install(app, options.Cards ?? CardCatalogue.LoadDefault(), options.Chests ?? ChestSettings.LoadDefault());
        }
        GameTemplates.Register(app, content);
        app.Templates.Register(GAME_OBJECT, o =>
        {
            o.AddComponent<NetworkView>();
            Game game = o.AddComponent<Game>();
            game.Content = content;
            game.Nickname = options.Nickname;
            game.SeedOverride = options.Seed;
            o.AddComponent<AppPaused>();
            GameCamera camera = o.AddComponent<GameCamera>();
            camera.Settings = content.Camera;
            game.Camera = camera;
        });
        GameObject gameObject = app.Scene.Instantiate(GAME_OBJECT, Vector3.Zero);
        Game built = gameObject.GetComponent<Game>()!;
        BuildGround(app, content.Match.MapSize);
        var translator = Translator.For(app, content.Texts);
        GameObject social = app.Scene.CreateObject(SOCIAL_OBJECT);
        social.AddComponent<NetworkView>();
        Teams teams = social.AddComponent<Teams>();
        Chat chat = social.AddComponent<Chat>();
        chat.Translate = translator.Translate;
        translator.Changed += chat.ApplyTexts;
        teams.Message += built.DisplayMessage;
        gameObject.AddComponent<AchievementPopup>();
        if (options.Hud)
        {
            GameHud hud = new(app.Ui, content, built.HoldBuySoldier, built.ReleaseBuySoldier) { Translate = translator.Translate };
            hud.ApplyTexts();
            translator.Changed += hud.ApplyTexts;
            built.Hud = hud;
            BuildSocialHud(app, built, hud, teams, chat, translator);
        }
        built.AttachResults(gameObject.AddComponent<ResultScreen>(), gameObject.AddComponent<MatchEnd>());
        TutorialSettings tutorial = options.Tutorial ?? TutorialSettings.LoadDefault();
        tutorial.CheckTexts(content.Texts);
        gameObject.AddComponent(new GameTutorial { Settings = tutorial });
        if (options.Matchmaking)
        {
            BuildMatchmaking(app, built, options, translator);
        }
        else
        {
            built.ListenToRoom();
        }
        CombatSetup.Install(app, built);
        AISetup.Install(app, built, options.Ai ?? AIContent.LoadDefault());
        if (Environment.GetEnvironmentVariable(DevSkirmish.VARIABLE) is { Length: > 0 } dev)
        {
            gameObject.AddComponent<DevSkirmish>().Configure(dev);
        }
        if (Environment.GetEnvironmentVariable(DevSocial.VARIABLE) is { Length: > 0 } socialSteps)
        {
            gameObject.AddComponent<DevSocial>().Configure(socialSteps);
        }
        if (options.AutoPlay && !options.Matchmaking)
        {
            built.RoomEntered += built.StartGame;
        }
        return built;
    }

    // Purchases, attribution, the channel bridge and the sequel's button, when nothing made them yet.
    private static void AddStoreServices(App app)
    {
        if (app.Singletons.Get<Purchaser>() == null)
        {
            app.Scene.CreateObject("Purchaser").AddComponent<Purchaser>();
        }
        if (app.Singletons.Get<AttributionManager>() == null)
        {
            app.Scene.CreateObject("AttributionManager").AddComponent<AttributionManager>();
        }
        if (app.Singletons.Get<SDKManager>() == null)
        {
            app.Scene.CreateObject(SDKManager.OBJECT_NAME).AddComponent<SDKManager>();
        }
        if (app.Singletons.Get<CrossPromo>() == null)
        {
            app.Scene.CreateObject("CrossPromo").AddComponent<CrossPromo>();
        }
    }

    // The team panel, the chat, the minimap, the ranking and the army panel, whose toggle makes room for itself.
    private static void BuildSocialHud(App app, Game game, GameHud hud, Teams teams, Chat chat, Translator translator)
    {
        var teamPanel = new TeamPanel(hud.Canvas, teams, translator.Translate);
        var chatPanel = new ChatPanel(hud.Canvas, chat, game.Content.Social, translator.Translate);
        chat.Panel = chatPanel;
        GameObject holder = app.Scene.CreateObject(HUD_OBJECT);
        holder.AddComponent<Minimap>().Build(game, hud.Canvas);
        Leaderboard leaderboard = holder.AddComponent<Leaderboard>();
        leaderboard.Build(game, hud.Canvas, translator.Translate);
        UnitPanel units = holder.AddComponent<UnitPanel>();
        units.Build(game, hud.Canvas, translator.Translate);
        hud.CanvasManager = new GameCanvasManager(units.Toggle, teamPanel.Root, hud.SplitHolder, leaderboard.Panel);
        translator.Changed += () =>
        {
            teamPanel.ApplyTexts();
            chatPanel.ApplyTexts();
            leaderboard.ApplyTexts(translator.Translate);
            units.ApplyTexts(translator.Translate);
        };
    }

    // The matchmaking and its home screen; the stored nickname, when there is one, names the lord.
    private static void BuildMatchmaking(App app, Game game, MatchSetupOptions options, Translator translator)
    {
        GameObject holder = app.Scene.CreateObject(MATCHMAKING_OBJECT);
        Matchmaking matchmaking = holder.AddComponent<Matchmaking>();
        matchmaking.Configure(game, options.Connector, options.GameVersion, options.TestVersion, game.Content.Matchmaking);
        PlayerData profile = PlayerData.Get;
        // A name from the command line names the lord for this run only; the kept name stays in the profile.
        HomeScreen home = holder.AddComponent<HomeScreen>();
        home.Build(game, matchmaking, translator, game.Nickname ?? profile.TypedNickname);
        profile.NicknameField = home.Nickname;
        holder.AddComponent(new HomeShopButtons { Home = home });
        holder.AddComponent(new Account { Home = home });
        var tips = TipSettings.LoadDefault();
        tips.CheckTexts(game.Content.Texts);
        holder.AddComponent(new Tips { Home = home, Settings = tips });
        CardsHome cards = holder.AddComponent(new CardsHome { Settings = ChestOpener.Get.Settings, IsHomeShown = () => home.IsMainMenuShown, ButtonColumn = home.MoreButtons });
        holder.AddComponent(new HouseBannerRule { Home = home, Results = game.GetComponent<ResultScreen>(), Popup = game.GetComponent<AchievementPopup>(), Cards = cards });
    }

    private static void BuildGround(App app, float mapSize)
    {
        GameObject ground = app.Scene.CreateObject("Ground");
        SpriteRenderer sprite = ground.AddComponent<SpriteRenderer>();
        sprite.SpriteName = "Ground";
        sprite.SortLayer = GameSortLayers.GROUND;
        sprite.SortOrder = -100;
        // The ground reaches past the border so that the edge of the world is seen.
        sprite.Size = new Vector2(mapSize * 2f, mapSize * 2f);
        // The border: four strips of the "MapBorder" tile along the edges, turned so that their stones face
        // the middle of the map.
        GameObject border = app.Scene.CreateObject("MapBorder");
        float half = mapSize / 2f;
        const float WIDTH = 1f;
        float length = mapSize + 2f * WIDTH;
        BorderEdge(border, new Vector2(0f, -half - WIDTH / 2f), 0f, length, WIDTH);
        BorderEdge(border, new Vector2(0f, half + WIDTH / 2f), 180f, length, WIDTH);
        BorderEdge(border, new Vector2(-half - WIDTH / 2f, 0f), -90f, length, WIDTH);
        BorderEdge(border, new Vector2(half + WIDTH / 2f, 0f), 90f, length, WIDTH);
    }

    private static void BorderEdge(GameObject border, Vector2 centre, float rotation, float length, float width)
    {
        GameObject edge = border.Scene.CreateObject("Edge", border.Transform);
        edge.Transform.Position = new Vector3(centre, 0f);
        edge.Transform.Rotation = rotation;
        SpriteRenderer sprite = edge.AddComponent<SpriteRenderer>();
        sprite.SpriteName = "MapBorder";
        sprite.SortLayer = GameSortLayers.GROUND;
        sprite.SortOrder = -90;
        sprite.Size = new Vector2(length, width);
    }

    /// <summary>
    /// Joins the named room once connected, or creates it when it is missing (and joins again if someone else
    /// created it meanwhile); a full room sends the player on to the next numbered one. Offline, the room is
    /// local and joined at once.
    /// </summary>
    public static void JoinOrCreate(RoomSession session, string roomName)
    {
        RoomClient client = session.Client;
        var joiner = new RoomJoiner(client, session.App.Log, roomName);
        if (session.IsOffline)
        {
            joiner.Create();
            return;
        }
        if (client.State is ClientState.JoinedLobby or ClientState.ConnectedToMaster)
        {
            joiner.Join();
            return;
        }
        client.JoinedLobby += joiner.Join;
    }
}
