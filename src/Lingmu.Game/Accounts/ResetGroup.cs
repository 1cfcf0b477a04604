using Lingmu.Engine.Ui;

namespace Lingmu.Game.Accounts;

/// <summary>The password-reset form's widgets.</summary>
public sealed class ResetGroup
{
    public TextInput user = null!;
    public Button btn = null!;
}
