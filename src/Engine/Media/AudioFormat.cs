namespace CityWalk.Engine.Media;

public enum AudioFormat
{
    Mp3,
    Ogg,
    Wav,
}
