namespace Lingmu.Desktop.Runner;

/// <summary>
/// One parsed script line. <see cref="Name"/> is the object name (a trailing '*' makes it a prefix),
/// <see cref="Text"/> the text or file argument, <see cref="Number"/> seconds, frames or a timeout,
/// <see cref="On"/> the wanted state of a toggle.
/// </summary>
public sealed record ScriptStep(ScriptStepKind Kind, int Line, string Source)
{
    public const double DefaultTimeout = 30.0;

    public string Name { get; init; } = "";

    public string Text { get; init; } = "";

    public double Number { get; init; }

    public bool On { get; init; }

    public override string ToString() => $"line {Line} ({Source})";
}
