using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Audio;

/// The lookup both managers share: the known clips first, then the resources, keeping what loads.
static class ClipLibrary
{
    // A plain loop with an ordinal compare: effects are looked up on every landing, so no allocation.
    public static AudioClip? Find(List<AudioClip> library, string name)
    {
        for (int i = 0; i < library.Count; i++)
        {
            var clip = library[i];
            if (clip is not null && string.Equals(clip.Name, name, StringComparison.Ordinal)) return clip;
        }
        return null;
    }

    public static AudioClip? Load(Resources resources, List<AudioClip> library, string folder, string name)
    {
        var clip = resources.LoadClip(folder + name);
        // A clip named otherwise than its path would be found again here on every call; list it once.
        if (clip is not null && !library.Contains(clip)) library.Add(clip);
        return clip;
    }

    /// Mutes or unmutes a manager's source and keeps the choice under its key; returns the stored
    /// status (1 muted).
    public static int StoreMute(Engine engine, string key, AudioSource source, bool mute)
    {
        source.mute = mute;
        int status = mute ? 1 : 0;
        engine.Preferences.SetInt(key, status);
        // Written through at once: a setting the player just changed must survive a crash.
        engine.Preferences.Save();
        return status;
    }
}
