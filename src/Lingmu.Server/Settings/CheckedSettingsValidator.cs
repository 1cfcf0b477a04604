/*
 * Bridges a settings class's own Check to options validation, collecting failures in a fresh
 * SettingsCheck on each run.
 */
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Settings;

/// <summary>Runs <see cref="ICheckedSettings.Check"/> whenever the section's options are built.</summary>
public sealed class CheckedSettingsValidator<T>(string section) : IValidateOptions<T>
    where T : class, ICheckedSettings
{
    public ValidateOptionsResult Validate(string? name, T options)
    {
        var check = new SettingsCheck(section);
        options.Check(check);
        // Passing the whole list reports all recorded failures together.
        return check.Failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(check.Failures);
    }
}
