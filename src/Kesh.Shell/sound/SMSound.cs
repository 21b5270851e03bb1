using Kesh.Engine;

namespace Kesh.Shell.Sound;

/// <summary>
/// One effect the manager plays, as its caller sees it. Setters return the handle so calls chain;
/// on a handle that is not valid (refused or finished) they leave every source alone.
/// </summary>
public sealed class SMSound
{
    public string? assetBundleName;
    public string? Name;
    public AudioSource? Source;
    public bool IsLoading;
    public Routine? LoadingCoroutine;
    public bool IsPossessedLoading;
    public float SelfVolume = 1f;
    public bool IsAttachedToTransform;
    public SceneObject? Attach;
    public bool IsValid;

    public float GetVolume() => SelfVolume;

    public SMSound SetVolume(float volume)
    {
        SelfVolume = volume;
        if (IsValid && SoundManager.Current?.GetSettings() is { } settings) Source!.volume = settings.GetSoundVolumeCorrected() * volume;
        return this;
    }

    public SMSound SetLooped(bool looped)
    {
        if (IsValid) Source!.loop = looped;
        return this;
    }

    public SMSound SetPausable(bool pausable)
    {
        if (IsValid) Source!.ignoreListenerPause = !pausable;
        return this;
    }

    public SMSound Set3D(bool is3D)
    {
        if (IsValid) Source!.spatialBlend = is3D ? 1f : 0f;
        return this;
    }

    public SMSound AttachToObject(SceneObject? target)
    {
        Attach = target;
        IsAttachedToTransform = target is not null;
        if (target is not null) SetPosition(target.transform.position);
        return this;
    }

    public SMSound SetPosition(Vector3 position)
    {
        if (IsValid) Source!.transform.position = position;
        return this;
    }

    public void Stop()
    {
        if (IsValid) SoundManager.Current?.Stop(this);
    }
}
