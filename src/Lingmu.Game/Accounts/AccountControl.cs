using Lingmu.Engine.Net;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Ui;
using Lingmu.Game.CloudSave;
using Lingmu.Game.Core;
using Lingmu.Game.Online;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Accounts;

/// <summary>
/// The account side of the game scene: the log-out button, and the session ended elsewhere (a
/// backend call answered 401). Either way the local progress is stored, the cloud save stops and
/// the login screen opens with the address filled in; the chat box keeps what was typed.
/// </summary>
public sealed class AccountControl : Component
{
    /// <summary>Longest wait for the last upload at a log-out.</summary>
    public float lastUploadSeconds = 5f;

    /// <summary>Longest wait for the backend to end the session.</summary>
    public float logoutSeconds = 5f;

    public Button? logoutButton;

    /// <summary>The chat field whose text survives the scene change.</summary>
    public TextInput? chatInput;

    private AccountSession _session = null!;
    private BackendClient? _client;
    private Action? _onRejected;
    private bool _leaving;

    protected override void Awake()
    {
        _session = AccountSession.For(Host);
        // A refusal seen before this scene (the login screen's own check) is not this scene's.
        _session.TakeRejected();
        // No backend client is the offline game: nothing to watch.
        _client = Host.Services.TryGet<BackendClient>();
        if (_client is not null)
        {
            _onRejected = _session.Rejected;
            _client.SessionRejected += _onRejected;
        }
    }

    protected override void Start()
    {
        logoutButton?.AddListener(LogOut);
        // What was typed when the last session ended is back in the box after the next log-in.
        if (chatInput is not null && _session.ChatDraft.Length > 0)
        {
            chatInput.Text = _session.ChatDraft;
            Host.Log.Info($"the chat box got back what was typed ({_session.ChatDraft.Length} characters)");
            _session.ChatDraft = "";
        }
    }

    protected override void OnDestroy()
    {
        if (_client is not null && _onRejected is not null)
            _client.SessionRejected -= _onRejected;
    }

    protected override void Update()
    {
        if (_session.TakeRejected() && !_leaving)
            EndedElsewhere();
    }

    /// <summary>Ends the session here and at the backend, after one last upload.</summary>
    public void LogOut()
    {
        if (_leaving)
            return;
        _leaving = true;
        if (logoutButton is not null)
            logoutButton.Interactable = false;
        Host.Log.Info("log out");
        Host.Tasks.Run(LogOutSteps(), "log out");
    }

    private IEnumerator<FrameWait> LogOutSteps()
    {
        Store();
        if (Host.Scenes.FindObjectOfType<SyncData>() is { } sync)
            foreach (var wait in Iterate(sync.StopAfterLastUpload(lastUploadSeconds)))
                yield return wait;
        var client = OnlineAccess.Client(Host);
        // Forgotten first: nothing may put the remembered session back while the log-out is out.
        OnlineAccess.Forget(Host.Prefs);
        if (client is not null)
        {
            var ending = client.LogOutAsync();
            var deadline = Host.Time.UnscaledTime + logoutSeconds;
            while (!ending.IsCompleted && Host.Time.UnscaledTime < deadline)
                yield return FrameWait.NextFrame;
            if (ending.IsCompletedSuccessfully && ending.Result.Success)
                Host.Log.Info("session ended at the server");
            else
                Host.Log.Warning("the server did not confirm the log-out; the session is forgotten here");
        }
        Leave(PlayerMessages.LoggedOut);
    }

    private void EndedElsewhere()
    {
        _leaving = true;
        Host.Log.Warning("session ended elsewhere: log in again");
        Store();
        Host.Scenes.FindObjectOfType<SyncData>()?.Stop();
        OnlineAccess.Forget(Host.Prefs);
        if (_client is not null)
            _client.SessionToken = null;
        Leave(PlayerMessages.EndedElsewhere);
    }

    // Progress is committed with each change; what the quit adds (exit time, switches) is stored here too.
    private void Store()
    {
        try
        {
            Host.Scenes.FindObjectOfType<GameManage>()?.StoreOnLeave();
        }
        catch (IOException e)
        {
            Host.Log.Error("the leaving state could not be stored: " + e.Message);
        }
    }

    private void Leave(string notice)
    {
        if (chatInput is { Text.Length: > 0 } input)
            _session.ChatDraft = input.Text;
        else if (_session.UnsentChat.Length > 0)
            _session.ChatDraft = _session.UnsentChat;
        _session.UnsentChat = "";
        _session.LoginNotice = notice;
        Host.Scenes.LoadScene(GameScenes.Login);
    }

    private static IEnumerable<FrameWait> Iterate(IEnumerator<FrameWait> steps)
    {
        while (steps.MoveNext())
            yield return steps.Current;
    }
}
