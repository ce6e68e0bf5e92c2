using Busway.Platform.Core;

namespace Busway.Platform.Render;

/// <summary>
/// Poses its object from a clip while enabled: the clip's time advances with scaled time and the
/// pose follows it; disabled, the pose holds where it is.
/// </summary>
public sealed class Animator : Component, ITickable, ICopyable
{
    /// <summary>Sets the pose for a clip time in seconds.</summary>
    public Action<Transform, float>? Clip { get; set; }

    /// <summary>The clip's length; time stops there unless the clip loops.</summary>
    public float Length { get; set; } = 2f;

    public bool Loop { get; set; }

    /// <summary>Whether the clip runs; the game switches this.</summary>
    public bool Enabled { get; set; }

    public float ClipTime { get; set; }

    public void Tick()
    {
        if (!Enabled || Clip is null)
        {
            return;
        }
        ClipTime += Time.DeltaTime;
        if (ClipTime > Length)
        {
            ClipTime = Loop ? ClipTime % Length : Length;
        }
        Clip(Transform, ClipTime);
    }

    Component ICopyable.CopyFor(TemplateCopy copies) => new Animator
    {
        Clip = Clip,
        Length = Length,
        Loop = Loop,
        Enabled = Enabled,
        ClipTime = ClipTime,
    };
}
