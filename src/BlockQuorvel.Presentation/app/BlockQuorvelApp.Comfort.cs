using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

// The comfort settings' wiring: reduced motion and the volumes apply at once, and a minimised window is silent
// until it comes back, the music then going on where it was.
public sealed partial class BlockQuorvelApp
{
    private void WireComfort()
    {
        var services = Services;
        ApplyComfort(services.Comfort);
        Node.Listen<Action<ComfortSettings>>(h => services.ComfortChanged += h, h => services.ComfortChanged -= h, ApplyComfort);
        Node.Listen<Action<bool>>(h => Host.ApplicationPaused += h, h => Host.ApplicationPaused -= h, SuspendAudio);
    }

    private void ApplyComfort(ComfortSettings comfort)
    {
        Motion.SetReduced(Host, comfort.ReduceMotion);
        if (BlockSymbols.IsShown(Host) != comfort.BlockShapes)
        {
            // The boards and trays of every play screen show the change at once.
            BlockSymbols.SetShown(Host, comfort.BlockShapes);
            foreach (var playfield in Node.GetComponentsInChildren<PlayfieldView>())
            {
                if (playfield.Board is not null)
                {
                    playfield.RefreshAll();
                }
            }

            foreach (var piece in Node.GetComponentsInChildren<PieceView>())
            {
                piece.RefreshSymbols();
            }
        }

        if (_audio?.Music is { } music)
        {
            music.VolumeScale = comfort.MusicVolume;
        }

        if (_audio?.Sounds is { } sounds)
        {
            sounds.VolumeScale = comfort.EffectsVolume;
        }
    }

    private void SuspendAudio(bool minimised)
    {
        _audio?.Music?.SetSuspended(minimised);
        if (_audio?.Sounds is { } sounds)
        {
            sounds.Muted = minimised;
        }
    }
}
