using System.Numerics;

namespace Platform.Navigation;

/// <summary>Walks the cells a straight ground line passes through (every cell it touches, corners included).</summary>
internal static class GridLine
{
    public static bool Walkable(NavMeshData map, Vector3 a, Vector3 b)
    {
        float size = map.cellSize;
        float ax = (a.X - map.Origin.X) / size, az = (a.Z - map.Origin.Y) / size;
        float bx = (b.X - map.Origin.X) / size, bz = (b.Z - map.Origin.Y) / size;
        float dx = bx - ax, dz = bz - az;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        if (length < 1e-4f) return map.IsWalkable((int)MathF.Floor(ax), (int)MathF.Floor(az));

        // Ends that lie exactly on cell borders (corners of the grid are common path points) belong to the
        // cells the line runs through, so both ends are pulled in by a hair.
        const float nudge = 1e-4f;
        ax += dx / length * nudge; az += dz / length * nudge;
        bx -= dx / length * nudge; bz -= dz / length * nudge;
        dx = bx - ax; dz = bz - az;

        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        float tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - ax) * tDeltaX : stepX < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - az) * tDeltaZ : stepZ < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity;

        int guard = Math.Abs((int)MathF.Floor(bx) - x) + Math.Abs((int)MathF.Floor(bz) - z) + 4;
        const float tie = 1e-6f;
        while (guard-- > 0)
        {
            if (!map.IsWalkable(x, z)) return false;
            if (MathF.Min(tMaxX, tMaxZ) > 1f) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < tie)
            {
                // Through a cell corner exactly: both cells beside the corner must be free too.
                if (!map.IsWalkable(x + stepX, z) || !map.IsWalkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
        return map.IsWalkable(x, z);
    }
}
