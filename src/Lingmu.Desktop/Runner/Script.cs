namespace Lingmu.Desktop.Runner;

/// <summary>A parsed input script: its steps in the order they run.</summary>
public sealed record Script(string Source, IReadOnlyList<ScriptStep> Steps);
