using Drizzle.Engine.Navigation;
using Raylib_cs;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// Draws the navigation grids over the ground while the world's navigation asks for it: open cells a faint
/// green, cells kept clear of walls red, cells under obstacles orange, thin lines between the cells, and
/// the rest of every agent's path in white. Runs of alike cells in a row share one quad, so even a big grid
/// costs a few hundred quads a frame.
/// </summary>
internal static class NavGridOverlay
{
    // Just above the floor, under anything standing on it.
    private const float Lift = 0.04f;

    public static void Draw(World world)
    {
        var nav = world.Navigation;
        if (!nav.ShowGrid) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var grids = nav.Grids;
        for (var i = 0; i < grids.Count; i++)
        {
            DrawCells(grids[i]);
            DrawLines(grids[i]);
        }
        DrawPaths(nav);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawCells(NavGrid grid)
    {
        var cs = grid.CellSize;
        var origin = grid.Origin;
        Rlgl.Begin(DrawMode.Quads);
        for (var z = 0; z < grid.Depth; z++)
        {
            var z0 = origin.Z + (z * cs);
            var z1 = z0 + cs;
            var x = 0;
            while (x < grid.Width)
            {
                var state = grid.GetCell(x, z);
                var y = grid.CellCenter(x, z).Y;
                var end = x + 1;
                while (end < grid.Width && grid.GetCell(end, z) == state && grid.CellCenter(end, z).Y == y) end++;
                if (state != NavCellState.Empty)
                {
                    var (r, g, b, a) = state switch
                    {
                        NavCellState.Walkable => ((byte)54, (byte)210, (byte)107, (byte)70),
                        NavCellState.Blocked => ((byte)255, (byte)59, (byte)59, (byte)110),
                        _ => ((byte)255, (byte)140, (byte)26, (byte)150),
                    };
                    var x0 = origin.X + (x * cs);
                    var x1 = origin.X + (end * cs);
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(r, g, b, a);
                    Rlgl.Vertex3f(x0, y + Lift, z0);
                    Rlgl.Vertex3f(x0, y + Lift, z1);
                    Rlgl.Vertex3f(x1, y + Lift, z1);
                    Rlgl.Vertex3f(x1, y + Lift, z0);
                }
                x = end;
            }
        }
        Rlgl.End();
    }

    private static void DrawLines(NavGrid grid)
    {
        var cs = grid.CellSize;
        var o = grid.Origin;
        var y = o.Y + Lift + 0.005f;
        var maxX = o.X + (grid.Width * cs);
        var maxZ = o.Z + (grid.Depth * cs);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(30, 42, 74, 45);
        for (var z = 0; z <= grid.Depth; z++)
        {
            Rlgl.CheckRenderBatchLimit(2);
            Rlgl.Vertex3f(o.X, y, o.Z + (z * cs));
            Rlgl.Vertex3f(maxX, y, o.Z + (z * cs));
        }
        for (var x = 0; x <= grid.Width; x++)
        {
            Rlgl.CheckRenderBatchLimit(2);
            Rlgl.Vertex3f(o.X + (x * cs), y, o.Z);
            Rlgl.Vertex3f(o.X + (x * cs), y, maxZ);
        }
        Rlgl.End();
    }

    private static void DrawPaths(NavigationWorld nav)
    {
        var agents = nav.Agents;
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(255, 255, 255, 220);
        for (var i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (!agent.HasPath) continue;
            var corners = agent.PathCorners;
            var from = agent.Transform.Position;
            for (var c = agent.NextCorner; c < corners.Length; c++)
            {
                var to = corners[c];
                Rlgl.CheckRenderBatchLimit(2);
                Rlgl.Vertex3f(from.X, to.Y + 0.1f, from.Z);
                Rlgl.Vertex3f(to.X, to.Y + 0.1f, to.Z);
                from = to;
            }
        }
        Rlgl.End();
    }
}
