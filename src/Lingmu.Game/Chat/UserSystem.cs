using System.Globalization;
using System.Text.Json;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Game.Core;
using Lingmu.Game.Online;

namespace Lingmu.Game.Chat;

/// <summary>
/// Client of the social service: friends, private messages, online status, the public chat and the
/// online-user list. Each operation is one request run as a frame task; the caller never waits.
/// The latest chat and user list are kept here with change counters, so views poll cheaply and
/// redraw only on change. At most one chat poll and one user-list poll are in flight at a time:
/// a slow or absent service is not flooded with a new request every tick. The polls (ten a
/// second while the chat shows) are no tasks: <see cref="Update"/> finishes the one in flight
/// once answered, so polling allocates nothing on the game's side.
/// </summary>
public sealed class UserSystem : Component
{
    public const string ServicePath = "_service_/_friends_/";

    /// <summary>Longest chat message the service accepts, in UTF-16 units.</summary>
    public const int MaxMessageLength = 500;

    /// <summary>The latest messages the client keeps and shows, whatever the service sends.</summary>
    public const int ChatWindow = 100;

    public static UserSystem? Instance => GameHost.Current?.GetLocal<UserSystem>();

    public string serverUrl = "";

    private List<ChatMessage> chatMessages = [];
    private OnlineUsers onlineUsers = new();
    public ContentCount publicContent;
    public ContentCount leaderBoard;

    // Entries can change while the count stays (a full chat window, one user in and one out):
    // the last message id and a digest of the names catch that.
    private string _chatLast = "";
    private string _chatLastSeen = "";
    private int _usersDigest;
    private int _usersDigestSeen;

    private IWebForms? _web;
    private IWebCall? _chatCall;
    private IWebCall? _usersCall;
    private readonly PollBackoff _chatHealth = new();
    private readonly PollBackoff _usersHealth = new();
    private string? _lastChatBody;
    // The tag of the chat held now: sent back with each poll, so an unchanged chat comes as a bodiless 304.
    private string? _chatETag;
    private string? _urlsFor;
    private string _chatUrl = "";
    private string _usersUrl = "";
    private string? _lastUsersBody;
    private Action<string> _applyChat = null!;
    private Action<string> _applyUsers = null!;

    public List<ChatMessage> ChatMessages
    {
        get => chatMessages;
        set => chatMessages = value;
    }

    public OnlineUsers OnlineUsers
    {
        get => onlineUsers;
        set => onlineUsers = value;
    }

    protected override void Awake()
    {
        Host.SetLocal(this);
        // Made once: polls run ten times a second.
        _applyChat = ApplyChat;
        _applyUsers = ApplyOnlineUsers;
        if (serverUrl.Length == 0)
        {
            var root = Host.Services.Get<GameSettings>(nameof(UserSystem)).SocialBaseUrl;
            serverUrl = root.Length == 0 ? "" : (root.EndsWith('/') ? root : root + "/") + ServicePath;
        }
    }

    // Polled ten times a second: the addresses are put together once per service address.
    private string ChatUrl
    {
        get
        {
            UpdateUrls();
            return _chatUrl;
        }
    }

    private string UsersUrl
    {
        get
        {
            UpdateUrls();
            return _usersUrl;
        }
    }

    private void UpdateUrls()
    {
        if (ReferenceEquals(_urlsFor, serverUrl))
            return;
        _urlsFor = serverUrl;
        _chatUrl = serverUrl + "getChatMessages.php";
        _usersUrl = serverUrl + "getOnlineUsers.php";
    }

    protected override void Start()
    {
        _web = WebForms.For(Host);
        chatMessages = [];
        onlineUsers = new OnlineUsers();
        publicContent = default;
        leaderBoard = default;
        if (_web is null)
            Host.Log.Warning("no social service is configured; chat and online users stay empty");
    }

    protected override void Update()
    {
        if (_chatCall is not null)
            FinishPoll(ref _chatCall, "getChatMessages.php", null, _applyChat, _chatHealth, chat: true);
        if (_usersCall is not null)
            FinishPoll(ref _usersCall, "getOnlineUsers.php", "Online users retrieved successfully", _applyUsers, _usersHealth, chat: false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Host.GetLocal<UserSystem>(), this))
            Host.SetLocal<UserSystem>(null);
        _chatCall?.Dispose();
        _chatCall = null;
        _usersCall?.Dispose();
        _usersCall = null;
    }

    public void AddFriend(int userId, int friendId) =>
        Post("addFriend.php", "Friend added successfully", [Field("userId", userId), Field("friendId", friendId)]);

    public void DeleteFriend(int userId, int friendId) =>
        Post("deleteFriend.php", "Friend deleted successfully", [Field("userId", userId), Field("friendId", friendId)]);

    public void SendMessage(int senderId, int receiverId, string message) =>
        Post("sendMessage.php", "Message sent successfully", [Field("senderId", senderId), Field("receiverId", receiverId), new("message", message)]);

    public void GetFriendsList(int userId) =>
        Post("getFriendsList.php", "Friends list retrieved successfully", [Field("userId", userId)]);

    public void UpdateOnlineStatus(int userId, bool isOnline) =>
        Post("updateOnlineStatus.php", "Online status updated successfully", [Field("userId", userId), new("isOnline", isOnline ? "1" : "0")]);

    public void SendChatMessage(int userId, string name, string message) => SendChatMessage(userId, name, message, null);

    /// <summary>Sends a chat message; <paramref name="done"/> hears whether the service took it.</summary>
    public void SendChatMessage(int userId, string name, string message, Action<bool>? done) =>
        Post("addChatMessage.php", "Chat message sent successfully", [Field("user_id", userId), new("user_name", name), new("user_message", message)], done);

    public void GetOnlineUsers()
    {
        if (_web is null || _usersCall is not null || !_usersHealth.MayPoll(Host.Time.UnscaledTime))
            return;
        _usersCall = StartPoll("getOnlineUsers.php", UsersUrl, chat: false);
    }

    public void GetChatMessages()
    {
        if (_web is null || _chatCall is not null || !_chatHealth.MayPoll(Host.Time.UnscaledTime))
            return;
        _chatCall = StartPoll("getChatMessages.php", ChatUrl, chat: true);
    }

    /// <summary>True when the chat changed since the last call; the change is then marked as seen.</summary>
    public bool IsUpdateContent()
    {
        var changed = publicContent.TakeChange();
        if (_chatLast != _chatLastSeen)
            changed = true;
        _chatLastSeen = _chatLast;
        return changed;
    }

    /// <summary>True when the online-user list changed since the last call; the change is then marked as seen.</summary>
    public bool IsUpdateLeaderBoard()
    {
        var changed = leaderBoard.TakeChange();
        if (_usersDigest != _usersDigestSeen)
            changed = true;
        _usersDigestSeen = _usersDigest;
        return changed;
    }

    private static KeyValuePair<string, string> Field(string name, int value) => new(name, value.ToString(CultureInfo.InvariantCulture));

    private void Post(string endpoint, string success, KeyValuePair<string, string>[] fields, Action<bool>? done = null)
    {
        if (_web is null)
        {
            done?.Invoke(false);
            return;
        }
        Host.Tasks.Run(Send(endpoint, success, fields, done), endpoint);
    }

    private IEnumerator<FrameWait> Send(string endpoint, string success, KeyValuePair<string, string>[] fields, Action<bool>? done)
    {
        using var request = _web!.PostForm(serverUrl + endpoint, fields);
        yield return FrameWait.Request(request);
        if (request.Succeeded)
            Host.Log.Info(success);
        else
            Host.Log.Error(request.Error);
        done?.Invoke(request.Succeeded);
    }

    private IWebCall? StartPoll(string endpoint, string url, bool chat)
    {
        try
        {
            return chat ? _web!.Get(url, _chatETag) : _web!.Get(url);
        }
        catch (Exception e)
        {
            Host.Log.Error($"{endpoint} failed: {e}");
            return null;
        }
    }

    /// <summary>Reads the poll in <paramref name="slot"/> once it is answered, and frees the slot for the next one.</summary>
    private void FinishPoll(ref IWebCall? slot, string endpoint, string? success, Action<string> apply, PollBackoff health, bool chat)
    {
        var request = slot!;
        var answered = true;
        try
        {
            answered = request.IsDone;
            if (!answered)
                return;
            if (request.Succeeded)
            {
                if (health.Succeeded() is > 1 and var failed)
                    Host.Log.Info($"{endpoint} answers again after {failed} failed requests");
                if (success is not null)
                    Host.Log.Info(success);
                // 304: the chat held is current; no body to read, nothing changes.
                if (request.NotModified)
                    return;
                if (chat)
                    _chatETag = request.ETag;
                apply(request.Text);
            }
            else if (health.Failed(Host.Time.UnscaledTime))
            {
                Host.Log.Error(request.Error);
            }
        }
        catch (Exception e)
        {
            Host.Log.Error($"{endpoint} failed: {e}");
        }
        finally
        {
            if (answered)
            {
                slot = null;
                request.Dispose();
            }
        }
    }

    private void ApplyChat(string body)
    {
        // The same answer again reads into the same list: nothing to parse, nothing changes.
        if (string.Equals(body, _lastChatBody, StringComparison.Ordinal))
            return;
        _lastChatBody = body;
        chatMessages.Clear();
        List<ChatMessage>? read;
        try
        {
            read = ReadLatest(body, ChatWindow);
        }
        catch (JsonException e)
        {
            // The list stays empty and the counter unchanged, so the view keeps what it shows; the
            // next poll asks for the whole chat again.
            _chatETag = null;
            Host.Log.Error("chat answer not readable: " + e.Message);
            return;
        }
        if (read is null)
            return;
        read.RemoveAll(static m => m is null);
        // Members the service left out or sent as null read as empty texts, never as null.
        foreach (var m in read)
        {
            m.id ??= "";
            m.user_id ??= "";
            m.user_name ??= "";
            m.user_message ??= "";
            m.timestamp ??= "";
        }
        chatMessages = read;
        publicContent.curCount = read.Count;
        _chatLast = read.Count == 0 ? "" : read[^1].id;
    }

    /// <summary>
    /// The last <paramref name="window"/> messages of a JSON array: the elements before them are
    /// only skipped, never built, so a flood of messages costs one quick scan.
    /// </summary>
    public static List<ChatMessage>? ReadLatest(string body, int window)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        var count = 0;
        var reader = new Utf8JsonReader(bytes);
        if (!reader.Read())
            throw new JsonException("empty answer");
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("the chat answer is not a list");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            reader.Skip();
            count++;
        }
        var list = new List<ChatMessage>(Math.Min(count, window));
        reader = new Utf8JsonReader(bytes);
        reader.Read();
        for (var i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
        {
            if (i < count - window)
            {
                reader.Skip();
                continue;
            }
            list.Add(JsonSerializer.Deserialize(ref reader, SocialJsonContext.Default.ChatMessage)!);
        }
        return list;
    }

    private void ApplyOnlineUsers(string body)
    {
        if (string.Equals(body, _lastUsersBody, StringComparison.Ordinal))
            return;
        _lastUsersBody = body;
        OnlineUsers? read;
        try
        {
            read = JsonSerializer.Deserialize(body, SocialJsonContext.Default.OnlineUsers);
        }
        catch (JsonException e)
        {
            Host.Log.Error("online-user answer not readable: " + e.Message);
            return;
        }
        if (read is null)
            return;
        read.users ??= [];
        read.users.RemoveAll(static u => u is null);
        onlineUsers = read;
        if (!int.TryParse(read.count, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
        {
            Host.Log.Error($"online-user answer: count \"{read.count}\" is not a number");
            return;
        }
        leaderBoard.curCount = count;
        var digest = new HashCode();
        foreach (var user in read.users)
            digest.Add(user, StringComparer.Ordinal);
        _usersDigest = digest.ToHashCode();
    }
}
