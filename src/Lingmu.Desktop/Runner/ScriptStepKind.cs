namespace Lingmu.Desktop.Runner;

public enum ScriptStepKind
{
    Wait,
    Frames,
    Click,
    Press,
    Release,
    Type,
    Toggle,
    UntilLog,
    UntilVisible,
    ExpectLog,
    Screenshot,
    Quit,
}
