namespace Lingmu.Desktop.Startup;

/// <summary>A settings file or variable that cannot be used; the message names it and says why.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
