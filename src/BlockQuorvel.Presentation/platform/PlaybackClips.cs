namespace BlockQuorvel.Presentation;

/// <summary>Loading a recorded clip with a synthesised stand-in.</summary>
internal static class PlaybackClips
{
    /// <summary>
    /// The recorded clip at <paramref name="path"/>, else a clip of the synthesised samples named
    /// <paramref name="name"/>. A recorded clip that cannot be read is replaced the same way.
    /// </summary>
    public static IPlaybackClip LoadOrSynthesise(IPlaybackOutput output, string path, string name, Func<float[]> synthesise)
    {
        try
        {
            var recorded = output.LoadClip(path);
            if (recorded is not null)
            {
                return recorded;
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("WARNING: BlockQuorvel Audio: cannot read " + path + ", using the synthesised sound: " + ex.Message);
        }

        return output.CreateClip(name, synthesise());
    }
}
