using Microsoft.Extensions.Options;

namespace Lingmu.Server.Settings;

public static class SettingsServiceCollectionExtensions
{
    /// <summary>Binds a settings section and checks it as the host starts, so a bad value stops the start naming the setting.</summary>
    public static IServiceCollection AddCheckedSettings<T>(this IServiceCollection services, IConfiguration config, string section)
        where T : class, ICheckedSettings
    {
        services.AddOptions<T>().Bind(config.GetSection(section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<T>>(new CheckedSettingsValidator<T>(section));
        return services;
    }
}
