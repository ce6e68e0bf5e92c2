namespace Busway.TestKit;

/// <summary>
/// The trait that marks a test driving a whole level: the full run (<c>dotnet test</c>) runs them,
/// the quick run (<c>dotnet test --filter "Category!=LongDrive"</c>) leaves them out.
/// </summary>
public static class TestTraits
{
    public const string Category = "Category";

    public const string LongDrive = "LongDrive";
}
