using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scenes;
using VrArcade.Engine.Ui;
using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Online;

public sealed class LoginTests
{
    public static TheoryData<Type, string> Managers => new()
    {
        { typeof(LoginManager), "HomeScene" },
        { typeof(LoguinManagerBoxNormal), "HomeSceneBoxNormal" },
        { typeof(LoguinManagerEspadasNormal), "HomeSceneEspadasNormal" },
        { typeof(LoguinManagerMixtoNormal), "HomeSceneMixtoNormal" },
        { typeof(LoguinManagerMurosNormal), "HomeSceneMurosNormal" },
        { typeof(LoguinManagerNormal), "HomeSceneNormal" },
    };

    [Theory]
    [MemberData(nameof(Managers))]
    public void Each_login_manager_connects_under_the_typed_name_and_opens_its_home_scene(Type manager, string home)
    {
        using var online = new OnlinePlayers(h => WithLoginOf(h, manager));
        Player ana = online.Add("Login Of");
        ana.Host.FindObject("Name Field")!.GetComponent<TextInputField>()!.Type("Ana");
        manager.GetMethod("ConnectToServer")!.Invoke(ana.Host.FindObject("Login Manager")!.Components[0], null);
        online.StepUntil(() => ana.Scene == home && ana.Lines.Contains("Joined the Lobby."), "home");

        OnlineSteps.InOrder(ana.Lines, "OnConnected is called. The server is avalible!", "Connected to Master Server with player name: Ana", "Joined the Lobby.");
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Ñandú the very long name of a player who typed and typed and typed and typed and typed and typed and typed and typed and typed and typed and typed and typed and typed and typed and typed and typed and typed and typed")]
    public void The_nickname_goes_to_the_service_exactly_as_typed(string typed)
    {
        using var online = new OnlinePlayers();
        Player player = online.Add("Login");
        player.Host.FindObject("Name Field")!.GetComponent<TextInputField>()!.Text = typed;
        player.Only<LoginManager>().ConnectToServer();
        online.StepUntil(() => player.Scene == "HomeScene", "home");

        Assert.Equal(typed, player.Service.NickName);
        Assert.Contains("Connected to Master Server with player name: " + typed, player.Lines);
    }

    [Fact]
    public void The_login_scene_starts_on_its_options_panel_and_a_second_press_opens_one_home_scene()
    {
        using var online = new OnlinePlayers();
        Player ana = online.Add("Login");
        Assert.True(ana.Host.FindObject("Connect Options") is { ActiveSelf: true });
        Assert.Null(ana.Host.FindObject("Connect With Name"));
        Assert.Null(ana.Host.FindObject("Connect With Name Normal"));

        ana.Host.FindObject("Name Field")!.GetComponent<TextInputField>()!.Type("Ana");
        ana.Only<LoginManager>().ConnectToServer();
        ana.Only<LoginManager>().ConnectToServer();
        online.StepUntil(() => ana.Lines.Contains("Joined the Lobby."), "home");
        online.StepFor(10);

        Assert.Single(ana.Lines, l => l.StartsWith("Connected to Master Server", StringComparison.Ordinal));
        Assert.Contains(ana.Problems, p => p.StartsWith("Connect refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_name_field_connect_does_nothing_and_the_anonymous_button_keeps_the_empty_name()
    {
        using var online = new OnlinePlayers();
        Player ana = online.Add("Login");
        ana.Only<LoginManager>().PlayerName_InputName = null;
        ana.Only<LoginManager>().ConnectToServer();
        online.StepFor(10);
        Assert.Equal("Login", ana.Scene);
        Assert.False(ana.Service.IsConnected);

        ana.Only<LoginManager>().ConnectAnonymously();
        online.StepUntil(() => ana.Scene == "HomeScene", "home");
        Assert.Contains("Connected to Master Server with player name: ", ana.Lines);
    }

    [Fact]
    public void A_nickname_given_ahead_fills_only_empty_name_fields()
    {
        using var online = new OnlinePlayers();
        Player ana = online.Add("Login");
        LoginNameFields.Fill(ana.Host, "Ana");
        ana.Only<LoginManager>().ConnectToServer();
        online.StepUntil(() => ana.Scene == "HomeScene", "home");
        Assert.Contains("Connected to Master Server with player name: Ana", ana.Lines);

        Player kiwi = online.Add("Login");
        kiwi.Host.FindObject("Name Field")!.GetComponent<TextInputField>()!.Type("Kiwi");
        LoginNameFields.Fill(kiwi.Host, "Ana");
        Assert.Equal("Kiwi", kiwi.Only<LoginManager>().PlayerName_InputName!.Text);
    }

    [Fact]
    public void A_login_scene_opened_on_the_way_back_from_a_room_opens_its_home_scene_on_arrival()
    {
        using var online = new OnlinePlayers();
        Player ana = online.EnterWorld("Ana", r => r.OnEnterButtonClicked_Box(), "World_Box_Multiplayer");
        ana.Service.LeaveRoom();
        ana.Service.AutomaticallySyncScene = false;
        ana.Service.LoadLevel("Login");

        online.StepUntil(() => ana.Scene == "HomeScene" && ana.Service.InLobby, "home again without a press");
        OnlineSteps.InOrder(ana.LinesFrom("Joined room with the map"), "Connected to Master Server with player name: Ana", "Joined the Lobby.");
    }

    private static void WithLoginOf(GameHost host, Type manager)
    {
        FixtureScenes.Install(host);
        host.Catalogue.Add("Login Of", new CodeScene(h =>
        {
            var name = h.CreateObject("Name Field").AddComponent<TextInputField>();
            var login = (MultiplayerCallbackReceiver)h.CreateObject("Login Manager").AddComponent(manager);
            manager.GetField("PlayerName_InputName")!.SetValue(login, name);
        }));
    }
}
