namespace Fringe.Game.Hair;

public sealed partial class FrelmManager
{
    public void CreateBuffers()
    {
    }

    public void ClearBuffers()
    {
    }

    private List<hairStruct> ReadLayerRecords(int layer) => new(new hairStruct[hairBuffer[layer].Count]);
}
