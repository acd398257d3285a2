/*
 * Gates AudioVoice's transitions; Stopped must stay the zero value, because new voices start on
 * the default.
 */
namespace Vantorel.Engine;

public enum AudioVoiceState
{
    Stopped,
    Playing,
    Paused,
}
