using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Pick-up sparkles, in the run and in the screens' coin bursts.
public sealed class GetEffectPool : ObjectPool<GetEffect>
{
    public static GetEffectPool? instance => Singleton<GetEffectPool>.Get();
}
