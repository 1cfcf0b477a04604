using Lingmu.Engine.Ui;

namespace Lingmu.Game.Accounts;

/// <summary>The log-in form's widgets; the toggle is "remember me".</summary>
public sealed class LoginGroup
{
    public TextInput user = null!;
    public TextInput password = null!;
    public Button btn = null!;
    public Toggle toggle = null!;
}
