/*
 * Tags a clip's format; clips created by length alone, without bytes, carry Wav.
 */
namespace Vantorel.Engine;

public enum AudioEncoding
{
    Mp3,
    Wav,
}
