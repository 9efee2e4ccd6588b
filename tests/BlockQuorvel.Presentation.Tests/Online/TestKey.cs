using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Online;

/// <summary>The application key the tests sign with; the loopback server is started with the same one.</summary>
internal static class TestKey
{
    public const string Value = "loopback-test-key-0123456789abcdefgh";

    public static void Ensure() => ServerSigner.AppKey = Value;
}
