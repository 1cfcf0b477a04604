/*
 * Tells which action or check a parsed script line stands for.
 */
namespace Lingmu.Desktop.Runner;

public enum ScriptStepKind
{
    Wait,
    Frames,
    Click,
    Press,
    Release,
    Type,
    Key,
    Toggle,
    UntilLog,
    UntilVisible,
    ExpectLog,
    Screenshot,
    Quit,
}
