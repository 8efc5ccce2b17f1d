/*
 * Lists the motifs for illustrations, numbered from 0 in the order written.
 */
namespace CityWalk.ContentPackBuilder.Media;

/// <summary>What an illustration shows.</summary>
public enum Subject
{
    Facade,
    Church,
    TownHall,
    Bridge,
    Statue,
    Windmill,
    Gate,
    Square,
    Park,
    River,
    WeighHouse,
    Cemetery,
}
