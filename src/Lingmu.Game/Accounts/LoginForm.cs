namespace Lingmu.Game.Accounts;

/// <summary>Which of the login screen's forms is shown.</summary>
public enum LoginForm
{
    Login,
    Register,
    Reset,
}
