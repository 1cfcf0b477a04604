using Lingmu.Engine.Hosting;
using Lingmu.Engine.Storage;

namespace Lingmu.Game.Accounts;

/// <summary>
/// What one run keeps about the account across scene changes: the chat text the player was typing
/// when the session ended, the line the login screen shows next, and whether the backend refused
/// the session. A 401 may be seen on any thread; the game scene acts on it on the frame thread.
/// </summary>
public sealed class AccountSession
{
    /// <summary>The address last logged in with on this device, filled into the log-in form.</summary>
    public const string EmailKey = "LOGIN_EMAIL";

    private int _rejected;

    /// <summary>Text of the chat box to put back when the game scene is built again.</summary>
    public string ChatDraft { get; set; } = "";

    /// <summary>A chat message sent but not yet answered; put back when its answer never came.</summary>
    public string UnsentChat { get; set; } = "";

    /// <summary>What the login screen tells the player when it opens next (then forgotten).</summary>
    public string? LoginNotice { get; set; }

    public static AccountSession For(GameHost host) =>
        host.Services.TryGet<AccountSession>() ?? host.Services.TryAdd(new AccountSession());

    public void Rejected() => Interlocked.Exchange(ref _rejected, 1);

    /// <summary>True once per refusal seen since the last call.</summary>
    public bool TakeRejected() => Interlocked.Exchange(ref _rejected, 0) == 1;

    public static string LastEmail(KeyValueStore prefs) => prefs.GetString(EmailKey, "");

    public static void RememberEmail(KeyValueStore prefs, string email)
    {
        if (email.Length is > 0 and <= 254)
            prefs.SetString(EmailKey, email);
    }
}
