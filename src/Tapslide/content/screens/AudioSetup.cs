/*
 * Creates the AudioManager object with a child object and AudioSource for each sound, and wires
 * every source to its field on the manager. GameScreens calls Build only when audio is wanted, so
 * its Audio field is otherwise left null.
 */
using Tapslide.Content.Sounds;
using Tapslide.Platform;
using Tapslide.UI;

namespace Tapslide.Content.Screens;

/// <summary>The audio manager with one source per sound, and their volumes.</summary>
public static class AudioSetup
{
    public static AudioManager Build(Transform parent)
    {
        var go = new GameObject("AudioManager", parent);
        // Makes one child named after the sound, so each source has its own clip, volume and loop
        // flag and can be adjusted without touching the others.
        AudioSource Source(string name, AudioClip clip, float volume, bool loop = false)
        {
            var s = new GameObject(name, go.transform).AddComponent(new AudioSource { clip = clip, loop = loop });
            s.volume = volume;
            return s;
        }
        // Returns the source it was given, so it can wrap a Source call inside the initialiser.
        // Sources not wrapped keep the default channel.
        static AudioSource Music(AudioSource s) { s.channel = AudioChannel.Music; return s; }
        // The skid loop starts at volume 0, and its level of 0.7 goes to the manager separately as
        // skidVolume.
        return go.AddComponent(new AudioManager
        {
            backgroundMusic = Music(Source("MenuMusic", GameSounds.MenuMusic, 0.55f, loop: true)),
            gameMusic = Music(Source("RaceMusic", GameSounds.RaceMusic, 0.5f, loop: true)),
            skiddingSound = Source("Skid", GameSounds.Skid, 0f, loop: true),
            lostMultiplierSound = Source("MultiplierLost", GameSounds.MultiplierLost, 0.8f),
            inceaseMultiplierSound = Source("MultiplierUp", GameSounds.MultiplierUp, 0.8f),
            gameOverSound = Source("GameOver", GameSounds.GameOver, 0.85f),
            winSound = Source("Win", GameSounds.Win, 0.85f),
            collectCoin = Source("Coin", GameSounds.Coin, 0.5f),
            buttonClick = Source("Click", GameSounds.Click, 0.6f),
            tapSound = Source("Tap", GameSounds.Tap, 0.45f),
            gateSound = Source("Gate", GameSounds.Gate, 0.7f),
            obstacleSound = Source("Obstacle", GameSounds.Obstacle, 0.8f),
            crashSound = Source("Crash", GameSounds.Crash, 0.9f),
            finishSound = Source("Finish", GameSounds.Finish, 0.8f),
            flyInSound = Source("FlyIn", GameSounds.FlyIn, 0.45f),
            upgradeSound = Source("Upgrade", GameSounds.Upgrade, 0.75f),
            skidVolume = 0.7f,
        });
    }
}
