namespace Lingmu.Desktop.Runner;

/// <summary>A script that cannot run; the message lists every bad line with its number.</summary>
public sealed class ScriptFormatException(string message) : Exception(message);
