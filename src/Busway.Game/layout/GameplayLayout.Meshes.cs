using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>
    /// Boxes and flat tops turned about the vertical, merged through a <see cref="MeshBuilder"/>
    /// in world space (the objects that draw them stay at the origin). With a uv scale, faces get
    /// uvs from their world x and z, so a texture tiles across the ground.
    /// </summary>
    private sealed class MeshSink
    {
        private readonly MeshBuilder _b = new("sink");

        public MeshSink(float uvScale = 0f)
        {
            if (uvScale > 0f)
            {
                _b.UvProjection = (p, _) => new Vector2(p.X, p.Z) * uvScale;
            }
        }

        public static Mesh Single(string name, Vector3 centre, Vector3 size, UiColor colour)
        {
            var s = new MeshSink();
            s.Box(centre, size, 0f, colour);
            return s.Build(name)[0];
        }

        /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="yaw"/> degrees about the vertical; sides shaded a little darker than the top.</summary>
        public void Box(Vector3 centre, Vector3 size, float yaw, UiColor colour)
        {
            using (_b.Push(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw))))
            {
                _b.Box(Vector3.Zero, size, colour.Scale(0.92f), colour.Scale(0.92f), colour, colour.Scale(0.7f), colour.Scale(0.85f), colour.Scale(0.85f));
            }
        }

        /// <summary>Only the top face of such a box: paint on the road, flat ground.</summary>
        public void Top(Vector3 centre, Vector3 size, float yaw, UiColor colour)
        {
            var h = size / 2f;
            using (_b.Push(centre + new Vector3(0, h.Y, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw))))
            {
                _b.Quad(new Vector3(-h.X, 0, -h.Z), new Vector3(-h.X, 0, h.Z), new Vector3(h.X, 0, h.Z), new Vector3(h.X, 0, -h.Z), colour);
            }
        }

        public List<Mesh> Build(string name)
        {
            var meshes = _b.Build();
            var named = new List<Mesh>(meshes.Count);
            for (var i = 0; i < meshes.Count; i++)
            {
                var m = meshes[i];
                named.Add(new Mesh(name + (i > 0 ? "-" + i : ""), m.Positions, m.Normals, m.Colors, m.Uvs, m.Indices));
            }
            return named;
        }
    }
}
