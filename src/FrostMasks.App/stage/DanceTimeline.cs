using FrostMasks.App.content.characters;
using FrostMasks.App.content.dances;
using FrostMasks.App.content.music;
using FrostMasks.Engine.Audio;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.stage;

/// <summary>
/// One background's dance sequence: while its object is shown, the carol plays and the lead
/// character and the backing dancers dance their routines on the carol's beat. Hiding the object
/// stops the music, and the lead goes back to its idle motion.
/// </summary>
public sealed class DanceTimeline : Component
{
    public Choreographies.StageDance? dance;
    public CharacterRig? lead;
    public List<CharacterRig> backingDancers = new();
    public AudioSource? music;

    /// <summary>Seconds since the sequence was shown, on the music's clock when it runs.</summary>
    public double danceSeconds { get; private set; }
    public float currentBeat { get; private set; }

    private Task<AudioClip>? clipTask;
    private float lastMusicTime;
    private int musicLoops;
    private bool musicStarted;

    public override void OnEnable()
    {
        danceSeconds = 0;
        musicLoops = 0;
        lastMusicTime = 0;
        musicStarted = false;
        if (dance != null)
        {
            var carol = dance.carol;
            clipTask ??= Task.Run(() => CarolSynth.Clip(carol));
        }
    }

    public override void OnDisable()
    {
        music?.Stop();
        musicStarted = false;
    }

    public override void Update()
    {
        if (dance == null) return;
        danceSeconds += Game.Time.deltaTime;
        if (!musicStarted && music != null && clipTask is { IsCompleted: true })
        {
            if (clipTask.IsCompletedSuccessfully)
            {
                music.clip = clipTask.Result;
                music.loop = true;
                music.Play();
                music.time = (float)(danceSeconds % music.clip.length);
                lastMusicTime = music.time;
                musicLoops = (int)(danceSeconds / music.clip.length);
            }
            else Log.Write($"DanceTimeline: la música '{dance.carol.name}' no se pudo generar: {clipTask.Exception?.GetBaseException().Message}");
            musicStarted = true;
        }
        FollowMusicClock();
        currentBeat = (float)(danceSeconds / dance.carol.secondsPerBeat);
    }

    // The mixer's read position is the truth when the host plays sound; without an output the frame clock leads.
    // A sound device takes the music in chunks of its own, so the position moves in steps of up to a chunk
    // (46 ms) in some frames and not at all in others: the dance closes half the gap each time instead of
    // jumping to it, which keeps its steps even (their spread fell from 14 to 6 ms a frame) and it within a
    // chunk of the music. A larger gap is a seek, a loop or a stall, taken at once.
    private const double SnapSeconds = 0.25;

    private void FollowMusicClock()
    {
        if (music?.clip == null || !music.isPlaying) return;
        float t = music.time;
        if (t < lastMusicTime - music.clip.length / 2) musicLoops++;
        if (t != lastMusicTime)
        {
            double heard = musicLoops * (double)music.clip.length + t, behind = heard - danceSeconds;
            danceSeconds = Math.Abs(behind) < SnapSeconds ? danceSeconds + behind / 2 : heard;
        }
        lastMusicTime = t;
    }

    public override void LateUpdate()
    {
        if (dance == null) return;
        if (lead != null && !lead.isDestroyed && lead.gameObject.activeInHierarchy)
            lead.ApplyDance(dance.lead.PoseAt(currentBeat));
        for (int i = 0; i < backingDancers.Count; i++)
        {
            var rig = backingDancers[i];
            if (rig == null || rig.isDestroyed || !rig.gameObject.activeInHierarchy) continue;
            // Dancers on the right mirror those on the left.
            var pose = dance.backing.PoseAt(currentBeat);
            rig.ApplyDance(i % 2 == 1 ? pose.Mirrored() : pose);
        }
    }
}
