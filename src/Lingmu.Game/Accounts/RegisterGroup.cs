/*
 * Carries the sign-up widgets from LoginSceneBuilder to Login, which wires them.
 */
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Accounts;

/// <summary>The sign-up form's widgets.</summary>
public sealed class RegisterGroup
{
    public TextInput user = null!;
    public TextInput password = null!;
    public Button btn = null!;
}
