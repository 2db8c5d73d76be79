using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Online;

/// <summary>Connects under the typed nickname and, on the master server, opens the home scene of the multiplayer maps.</summary>
public sealed class LoginManager : MultiplayerCallbackReceiver
{
    public TextInputField? PlayerName_InputName;

    public void ConnectToServer() => LoginSteps.ConnectToServer(Multiplayer, PlayerName_InputName);

    public void ConnectAnonymously() => Multiplayer?.ConnectUsingSettings();

    public override void OnConnected() => LoginSteps.LogConnected(Log);

    public override void OnConnectedToMaster() => LoginSteps.OpenHomeScene(Multiplayer!, Log, "HomeScene");
}

/// <summary>The login manager of the Box levels' home scene.</summary>
public sealed class LoguinManagerBoxNormal : MultiplayerCallbackReceiver
{
    public TextInputField? PlayerName_InputName;

    public void ConnectToServer() => LoginSteps.ConnectToServer(Multiplayer, PlayerName_InputName);

    public void ConnectAnonymously() => Multiplayer?.ConnectUsingSettings();

    public override void OnConnected() => LoginSteps.LogConnected(Log);

    public override void OnConnectedToMaster() => LoginSteps.OpenHomeScene(Multiplayer!, Log, "HomeSceneBoxNormal");
}

/// <summary>The login manager of the Espadas levels' home scene.</summary>
public sealed class LoguinManagerEspadasNormal : MultiplayerCallbackReceiver
{
    public TextInputField? PlayerName_InputName;

    public void ConnectToServer() => LoginSteps.ConnectToServer(Multiplayer, PlayerName_InputName);

    public void ConnectAnonymously() => Multiplayer?.ConnectUsingSettings();

    public override void OnConnected() => LoginSteps.LogConnected(Log);

    public override void OnConnectedToMaster() => LoginSteps.OpenHomeScene(Multiplayer!, Log, "HomeSceneEspadasNormal");
}

/// <summary>The login manager of the Mixto levels' home scene.</summary>
public sealed class LoguinManagerMixtoNormal : MultiplayerCallbackReceiver
{
    public TextInputField? PlayerName_InputName;

    public void ConnectToServer() => LoginSteps.ConnectToServer(Multiplayer, PlayerName_InputName);

    public void ConnectAnonymously() => Multiplayer?.ConnectUsingSettings();

    public override void OnConnected() => LoginSteps.LogConnected(Log);

    public override void OnConnectedToMaster() => LoginSteps.OpenHomeScene(Multiplayer!, Log, "HomeSceneMixtoNormal");
}

/// <summary>The login manager of the Muros levels' home scene.</summary>
public sealed class LoguinManagerMurosNormal : MultiplayerCallbackReceiver
{
    public TextInputField? PlayerName_InputName;

    public void ConnectToServer() => LoginSteps.ConnectToServer(Multiplayer, PlayerName_InputName);

    public void ConnectAnonymously() => Multiplayer?.ConnectUsingSettings();

    public override void OnConnected() => LoginSteps.LogConnected(Log);

    public override void OnConnectedToMaster() => LoginSteps.OpenHomeScene(Multiplayer!, Log, "HomeSceneMurosNormal");
}

/// <summary>The login manager of the home scene of every Normal level.</summary>
public sealed class LoguinManagerNormal : MultiplayerCallbackReceiver
{
    public TextInputField? PlayerName_InputName;

    public void ConnectToServer() => LoginSteps.ConnectToServer(Multiplayer, PlayerName_InputName);

    public void ConnectAnonymously() => Multiplayer?.ConnectUsingSettings();

    public override void OnConnected() => LoginSteps.LogConnected(Log);

    public override void OnConnectedToMaster() => LoginSteps.OpenHomeScene(Multiplayer!, Log, "HomeSceneNormal");
}

/// <summary>What the six login managers do alike.</summary>
internal static class LoginSteps
{
    public static void ConnectToServer(MultiplayerService? service, TextInputField? nameField)
    {
        if (nameField is null || service is null)
        {
            return;
        }
        // Taken exactly as typed: the name tags show it the same way.
        service.NickName = nameField.Text;
        service.ConnectUsingSettings();
    }

    public static void LogConnected(GameLog log) => log.Info("OnConnected is called. The server is avalible!");

    public static void OpenHomeScene(MultiplayerService service, GameLog log, string homeScene)
    {
        log.Info("Connected to Master Server with player name: " + service.NickName);
        service.LoadLevel(homeScene);
    }
}

/// <summary>Fills the login managers' name fields of a scene ahead of the player, for runs given a nickname.</summary>
public static class LoginNameFields
{
    /// <summary>Writes <paramref name="nickname"/> into every empty name field of a login manager in the loaded scenes.</summary>
    public static void Fill(GameHost host, string nickname)
    {
        foreach (MultiplayerCallbackReceiver receiver in host.FindAll<MultiplayerCallbackReceiver>())
        {
            TextInputField? field = receiver switch
            {
                LoginManager m => m.PlayerName_InputName,
                LoguinManagerBoxNormal m => m.PlayerName_InputName,
                LoguinManagerEspadasNormal m => m.PlayerName_InputName,
                LoguinManagerMixtoNormal m => m.PlayerName_InputName,
                LoguinManagerMurosNormal m => m.PlayerName_InputName,
                LoguinManagerNormal m => m.PlayerName_InputName,
                _ => null,
            };
            if (field is { Text.Length: 0 })
            {
                field.Text = nickname;
            }
        }
    }
}
