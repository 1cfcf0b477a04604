using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests.Http;

public sealed class FirstAnswerRaceTests
{
    private const int Writers = 8;

    /// <summary>
    /// The first error answers of a fresh server, written at once: with the embedded backend several
    /// downloads arriving together once got 500 "This JsonSerializerOptions instance is read-only". JSON
    /// options made apart and handed to a result were changed by the result while a serializer locked
    /// them on another thread. A server's statics are fresh only once per process, so each round loads
    /// the server's assembly anew, its code compiled before the threads meet, so that they meet in the writing.
    /// </summary>
    [Fact]
    public async Task A_fresh_servers_first_error_answers_written_at_once_all_succeed()
    {
        var path = typeof(ApiErrors).Assembly.Location;
        await using var services = new ServiceCollection().AddLogging().AddProblemDetails().BuildServiceProvider();
        var failures = new List<string>();
        const int rounds = 500;
        for (var round = 0; round < rounds; round++)
        {
            var context = new AssemblyLoadContext("fresh-server-" + round, isCollectible: true);
            try
            {
                var assembly = context.LoadFromAssemblyPath(path);
                var errors = assembly.GetType(typeof(ApiErrors).FullName!)!;
                var resultMethod = errors.GetMethod(nameof(ApiErrors.Result))!;
                var writeMethod = errors.GetMethod(nameof(ApiErrors.WriteAsync))!;
                RuntimeHelpers.RunClassConstructor(errors.TypeHandle);
                RuntimeHelpers.PrepareMethod(resultMethod.MethodHandle);
                RuntimeHelpers.PrepareMethod(writeMethod.MethodHandle);
                foreach (var type in assembly.GetTypes().Where(t => t.Namespace == errors.Namespace && t.Name.StartsWith("Api", StringComparison.Ordinal) && t is { IsClass: true, ContainsGenericParameters: false }))
                    foreach (var ctor in type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                        RuntimeHelpers.PrepareMethod(ctor.MethodHandle);
                var result = resultMethod.CreateDelegate<Func<int, string, string, IResult>>();
                var write = writeMethod.CreateDelegate<Func<HttpContext, int, string, string, Task>>();

                var ready = 0;
                var threads = Enumerable.Range(0, Writers).Select(i => new Thread(() =>
                {
                    var ctx = new DefaultHttpContext { RequestServices = services };
                    ctx.Response.Body = new MemoryStream();
                    Interlocked.Increment(ref ready);
                    while (Volatile.Read(ref ready) < Writers) Thread.SpinWait(1);
                    try
                    {
                        // An endpoint's error result, and an error written by the server's own code.
                        var answer = i % 2 == 0
                            ? result(404, "not_found", "No such file.").ExecuteAsync(ctx)
                            : write(ctx, 500, "server_error", "The server failed to answer; try again later.");
                        answer.GetAwaiter().GetResult();
                    }
                    catch (InvalidOperationException e)
                    {
                        lock (failures) failures.Add(e.Message);
                    }
                })).ToList();
                threads.ForEach(t => t.Start());
                threads.ForEach(t => t.Join());
            }
            finally
            {
                context.Unload();
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} answers failed in {rounds} rounds: {failures.FirstOrDefault()}");
    }
}
