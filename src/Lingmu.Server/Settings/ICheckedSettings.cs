namespace Lingmu.Server.Settings;

/// <summary>A settings section that says which of its values are out of range; checked as the server starts.</summary>
public interface ICheckedSettings
{
    void Check(SettingsCheck check);
}
