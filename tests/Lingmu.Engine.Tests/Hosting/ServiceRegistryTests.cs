/*
 * Pins down how a registry keyed by service type treats a second instance of that type: Add
 * throws, TryAdd hands back the one already held, and Replace swaps it.
 */
using Lingmu.Engine.Hosting;

namespace Lingmu.Engine.Tests.Hosting;

public sealed class ServiceRegistryTests
{
    [Fact]
    public void A_second_registration_of_one_type_is_an_error_and_the_first_stays()
    {
        var services = new ServiceRegistry();
        var first = new Settings("first");
        services.Add(first);

        var error = Assert.Throws<InvalidOperationException>(() => services.Add(new Settings("second")));

        Assert.Contains("Settings", error.Message);
        Assert.Same(first, services.Get<Settings>());
    }

    [Fact]
    public void Whoever_registers_first_wins_a_try_and_a_replace_swaps_on_purpose()
    {
        var services = new ServiceRegistry();
        var fake = new Settings("fake");
        services.Add(fake);

        // TryAdd returns the instance that ends up registered, here the earlier fake, so a caller
        // must go on with the result and not with its own argument.
        Assert.Same(fake, services.TryAdd(new Settings("game's own")));
        Assert.Same(fake, services.Get<Settings>());

        var swapped = new Settings("swapped");
        services.Replace(swapped);
        Assert.Same(swapped, services.Get<Settings>());
    }

    private sealed record Settings(string Name);
}
