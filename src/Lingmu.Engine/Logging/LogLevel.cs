/*
 * Tags each log line's severity; a new member prints as ERROR until LogFormat.LevelName handles
 * it.
 */
namespace Lingmu.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
