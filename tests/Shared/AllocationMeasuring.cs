namespace Tidebolt.Testing;

/// <summary>
/// Tests that count the bytes their own thread allocates run one at a time, after the others. Beside other tests in
/// the same process the count now and then takes in work that is not the code under test (a type another test has
/// not loaded yet, a method compiled at another moment), and a frame that allocates nothing reads as one that does.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class AllocationMeasuring
{
    public const string NAME = "allocation measuring";
}
