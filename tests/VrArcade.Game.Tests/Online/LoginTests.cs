/*
 * Exercises the way from a login scene to its home scene, either through the panels and buttons of
 * the game's own scenes or by calling the login manager in the bare fixture scenes. A case starts
 * an OnlinePlayers, adds a player whose host opens a login scene, gives a name, connects, and
 * waits for a scene or a log line. Hosts and server advance only inside Add, StepFor and
 * StepUntil, so a check on the outcome has to follow one of them. Log messages are compared as
 * text, so rewording one in the game breaks these cases.
 */
using VrArcade.Engine.Ui;
using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Online;

public sealed class LoginTests
{
    /// <summary>
    /// Each row holds a login scene, the exact class of its manager and the home scene that manager
    /// has to open.
    /// </summary>
    public static TheoryData<string, Type, string> Logins => new()
    {
        { "Login", typeof(LoginManager), "HomeScene" },
        { "LoginBoxNormal", typeof(LoguinManagerBoxNormal), "HomeSceneBoxNormal" },
        { "LoginEspadasNormal", typeof(LoguinManagerEspadasNormal), "HomeSceneEspadasNormal" },
        { "LoginMixtoNormal", typeof(LoguinManagerMixtoNormal), "HomeSceneMixtoNormal" },
        { "LoginMurosNormal", typeof(LoguinManagerMurosNormal), "HomeSceneMurosNormal" },
        { "LoginNormal", typeof(LoguinManagerNormal), "HomeSceneNormal" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void Each_login_scene_has_one_login_manager_that_connects_under_the_typed_name_and_opens_its_home(string login, Type manager, string home)
    {
        using var online = RealScenes.Start();
        Player ana = online.Add(login);
        Assert.True(ana.Object("Login Canvas/Options Panel").ActiveSelf);
        Assert.False(ana.Object("Login Canvas/Name Panel").ActiveSelf);
        Assert.False(ana.Object("Login Canvas/Mode Panel").ActiveSelf);
        // The search is by the callback base class, so a second receiver of another kind in the
        // scene fails Assert.Single, and IsType accepts the exact class only, not a subclass.
        Assert.IsType(manager, Assert.Single(ana.Host.FindAll<MultiplayerCallbackReceiver>()));

        // This returns only after the home scene is open and the lobby line is logged, so the
        // whole connect sequence is in the log for the check below.
        online.LogInReal(ana, "Ana", home);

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
        // The text is set on the field directly, so the empty, blank and very long names reach the
        // manager unaltered, and the equality below would catch trimming or shortening.
        player.Host.FindObject("Name Field")!.GetComponent<TextInputField>()!.Text = typed;
        player.Only<LoginManager>().ConnectToServer();
        online.StepUntil(() => player.Scene == "HomeScene", "home");

        Assert.Equal(typed, player.Service.NickName);
        Assert.Contains("Connected to Master Server with player name: " + typed, player.Lines);
    }

    [Fact]
    public void A_second_press_of_connect_is_refused_and_one_home_scene_opens()
    {
        using var online = RealScenes.Start();
        Player ana = online.Add("Login");
        ana.Press("Login Canvas/Options Panel/Name Button");
        online.StepFor(1);
        ana.Object("Login Canvas/Name Panel/Name Field").GetComponent<TextInputField>()!.Type("Ana");
        ana.Press("Login Canvas/Name Panel/Connect Button");
        // No frame runs between the two presses, so the second one comes while the first connect
        // is still under way.
        ana.Press("Login Canvas/Name Panel/Connect Button");
        online.StepUntil(() => ana.Lines.Contains("Joined the Lobby."), "home");
        // Ten more frames give a wrongly started second connect time to show up in the log.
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
        // The wait makes the two negative checks meaningful, since a connect needs frames before
        // it shows.
        online.StepFor(10);
        Assert.Equal("Login", ana.Scene);
        Assert.False(ana.Service.IsConnected);

        ana.Only<LoginManager>().ConnectAnonymously();
        online.StepUntil(() => ana.Scene == "HomeScene", "home");
        // Contains compares whole list entries, so the line must end right after the colon and
        // space, with no name behind it.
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

        // This player never connects; only the text left in the field after Fill matters.
        Player kiwi = online.Add("Login");
        kiwi.Host.FindObject("Name Field")!.GetComponent<TextInputField>()!.Type("Kiwi");
        LoginNameFields.Fill(kiwi.Host, "Ana");
        Assert.Equal("Kiwi", kiwi.Only<LoginManager>().PlayerName_InputName!.Text);
    }

    [Fact]
    public void A_name_typed_into_either_name_field_shows_in_the_other_and_connects_under_it()
    {
        using var online = RealScenes.Start();
        Player kiwi = online.Add("LoginNormal");
        TextInputField first = kiwi.Object("Login Canvas/Options Panel/Name Field").GetComponent<TextInputField>()!;
        TextInputField second = kiwi.Object("Login Canvas/Name Panel/Name Field").GetComponent<TextInputField>()!;

        first.Select();
        // Typing "Kiwj", deleting one character and adding "i" gives "Kiwi", so the second field
        // matches only if deletions are mirrored as well as typing.
        first.Type("Kiwj");
        first.Backspace();
        first.Type("i");
        kiwi.Press("Login Canvas/Options Panel/Name Button");
        online.StepFor(1);
        Assert.Equal(("Kiwi", 4), (second.Text, second.CaretPosition));

        // Edited on the name panel and back on the first one, then in again to connect.
        second.Select();
        second.Type(" Fruit");
        kiwi.Press("Login Canvas/Name Panel/Back Button");
        online.StepFor(1);
        // The caret moves with the text: 4 characters of "Kiwi" plus 6 of " Fruit" put it at 10 in
        // the field that was not edited.
        Assert.Equal(("Kiwi Fruit", 10), (first.Text, first.CaretPosition));
        kiwi.Press("Login Canvas/Options Panel/Name Button");
        online.StepFor(1);
        kiwi.Press("Login Canvas/Name Panel/Connect Button");
        online.StepUntil(() => kiwi.Lines.Contains("Connected to Master Server with player name: Kiwi Fruit"), "connected as Kiwi Fruit");
        Assert.Empty(kiwi.Problems);
    }

    [Fact]
    public void A_login_scene_opened_on_the_way_back_from_a_room_opens_its_home_scene_on_arrival()
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterReal("Ana", RealScenes.BoxEnter, "World_Box_Multiplayer");
        ana.Service.LeaveRoom();
        ana.Service.AutomaticallySyncScene = false;
        ana.Service.LoadLevel("Login");

        // The wait asks the service for its lobby state, because the lobby line is already in the
        // log from the first login and would prove nothing.
        online.StepUntil(() => ana.Scene == "HomeScene" && ana.Service.InLobby, "home again without a press");
        // Cutting the log at the room join drops the first login's identical lines. If the join
        // line were missing, the list would be empty and InOrder would fail.
        OnlineSteps.InOrder(ana.LinesFrom("Joined room with the map"), "Connected to Master Server with player name: Ana", "Joined the Lobby.");
    }
}
