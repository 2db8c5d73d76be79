namespace VrArcade.Net.Tests;

/// <summary>
/// A test against the real Redis named by VRARCADE_TEST_REDIS (HOST:PORT); skipped, saying so, where none is
/// given. The CI script starts one and sets it, so there these tests always run.
/// </summary>
internal sealed class RedisFactAttribute : FactAttribute
{
    public const string Variable = "VRARCADE_TEST_REDIS";

    public RedisFactAttribute()
    {
        if (string.IsNullOrEmpty(Address))
        {
            Skip = $"no Redis for the directory tests: set {Variable}=HOST:PORT (the CI script starts one)";
        }
    }

    public static string? Address => Environment.GetEnvironmentVariable(Variable);
}
