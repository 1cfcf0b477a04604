/*
 * Turns the command line into one immutable set of load settings. Parse starts from built-in
 * defaults, takes the database from the environment if it is set there, lets arguments override
 * both and checks the ranges last. The caller gets either a complete record or null with an error
 * text, which it prints together with Usage.
 */
using System.Globalization;

namespace Lingmu.LoadTool;

/// <summary>The command line: how many clients, how often, how long, on which database.</summary>
public sealed record LoadOptions(int Clients, double Rate, double Seconds, string? Postgres, int SeedMessages, int Posters, double PostRate)
{
    /// <summary>
    /// The defaults quoted here repeat the initialisers in Parse by hand, so change both together.
    /// </summary>
    public const string Usage = """
        Lingmu.LoadTool: simulated players polling the chat of an embedded backend on loopback.
          --clients N     players (default 100)
          --rate R        chat polls per second per player (default 10)
          --seconds S     length of the run (default 30)
          --seed-chat M   chat messages stored before the run (default 100)
          --posters N     further players posting chat at once, in step (default 0)
          --post-rate R   chat posts per second per poster (default 5)
          --postgres CS   use this PostgreSQL database instead of SQLite (or LINGMU_LOAD_POSTGRES)
        """;

    public static LoadOptions? Parse(string[] args, out string? error)
    {
        error = null;
        int clients = 100, seed = 100, posters = 0;
        double rate = 10, seconds = 30, postRate = 5;
        // An empty variable counts as unset and leaves null, which means SQLite.
        var postgres = Environment.GetEnvironmentVariable("LINGMU_LOAD_POSTGRES") is { Length: > 0 } env ? env : null;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index so the value is not taken for an option: with
            // "--clients 50" at index 0 it returns args[1] and the loop resumes at 2. If the value
            // is missing, i stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--rate": rate = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed-chat": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--posters": posters = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--post-rate": postRate = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--postgres": postgres = Next(); break;
                    default: error = "unknown option " + args[i]; return null;
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Seeding takes a remainder by the client count and the schedules divide by the rates, so
        // zero must not get through for these.
        if (clients < 1 || rate <= 0 || seconds <= 0 || seed < 0 || posters < 0 || postRate <= 0)
        {
            error = "clients, rate, post rate and seconds must be above 0, posters and seed-chat at least 0";
            return null;
        }
        return new LoadOptions(clients, rate, seconds, postgres, seed, posters, postRate);
    }
}
