namespace Kesh.Shell.WorldMap;

/// <summary>The regions of a map (land masses and seas) as the path finder asks about them.</summary>
public interface IMapRegions
{
    /// <summary>The identifier of the first region containing the cell, or the empty text.</summary>
    string PolygonIdOf(int x, int y);

    /// <summary>The region's kind, or <see cref="MetaType.Block"/> for an unknown identifier.</summary>
    MetaType PolygonTypeOf(string id);

    /// <summary>
    /// Region identifiers from the region of (x1, y1) to a region containing (x2, y2); none when
    /// (x1, y1) lies in no region, an empty list when there is no way.
    /// </summary>
    List<string>? ConnectionPath(int x1, int y1, int x2, int y2);
}
