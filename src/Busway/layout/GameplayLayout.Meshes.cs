/*
 * Collects coloured boxes and flat tops as world-space vertices and turns them into meshes with
 * 16-bit indices. Box and Top append to parallel lists, one entry per vertex in each, and Flush
 * packs those lists into a mesh whenever the next shape would not fit. Build must come last, since
 * it flushes the remainder and hands over the finished meshes.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>
    /// Flat-shaded boxes merged into as few meshes as the 16-bit indices allow, in world space
    /// (the objects that draw them stay at the origin).
    /// </summary>
    private sealed class MeshSink
    {
        /// <summary>
        /// Kept below 65,536 so that every index fits a ushort; Box and Top check it before adding,
        /// so a shape is never split between meshes.
        /// </summary>
        private const int MaxVertices = 65000;
        private readonly float _uvScale;
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nor = new();
        private readonly List<UiColor> _col = new();
        /// <summary>
        /// Filled even when the scale is 0, to stay in step with the positions, but then not passed
        /// to the mesh.
        /// </summary>
        private readonly List<Vector2> _uv = new();
        private readonly List<ushort> _idx = new();
        private readonly List<Mesh> _done = new();
        private string _name = "";

        public MeshSink(float uvScale = 0f) => _uvScale = uvScale;

        public static Mesh Single(string name, Vector3 centre, Vector3 size, UiColor colour)
        {
            // One box adds 24 vertices, far below the limit, so Build returns exactly one mesh.
            var s = new MeshSink();
            s.Box(centre, size, 0f, colour);
            return s.Build(name)[0];
        }

        /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="yaw"/> degrees about the vertical.</summary>
        public void Box(Vector3 centre, Vector3 size, float yaw, UiColor colour)
        {
            // Six faces of four vertices: corners are not shared, because each face needs its own
            // normal and shade.
            if (_pos.Count + 24 > MaxVertices)
            {
                Flush();
            }
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
            var h = size / 2f;
            void Face(Vector3 n, Vector3 u, Vector3 v, float shade)
            {
                // Multiplies by component, so -UnitX with h = (1, 2, 3) gives the face centre (-1,
                // 0, 0).
                var c = n * h;
                var b = (ushort)_pos.Count;
                var corners = new[] { c - u - v, c + u - v, c + u + v, c - u + v };
                var wn = Vector3.Transform(n, q);
                foreach (var p in corners)
                {
                    var w = centre + Vector3.Transform(p, q);
                    _pos.Add(w);
                    _nor.Add(wn);
                    _col.Add(colour.Scale(shade));
                    // Taken from world X and Z, so the texture runs on unbroken across
                    // neighbouring tops, whatever their size or yaw.
                    _uv.Add(new Vector2(w.X, w.Z) * _uvScale);
                }
                _idx.Add(b);
                _idx.Add((ushort)(b + 1));
                _idx.Add((ushort)(b + 2));
                _idx.Add(b);
                _idx.Add((ushort)(b + 2));
                _idx.Add((ushort)(b + 3));
            }
            // Counter-clockwise seen from outside each face.
            Face(Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), 0.92f);
            // In each of these calls the cross product of u and v points against n; swapping the
            // two would turn the face's triangles round.
            Face(-Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), 0.92f);
            Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), 1f);
            Face(-Vector3.UnitY, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), 0.7f);
            Face(Vector3.UnitZ, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), 0.85f);
            Face(-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), 0.85f);
        }

        /// <summary>Only the top face of such a box: paint on the road, the road itself, flat ground.</summary>
        public void Top(Vector3 centre, Vector3 size, float yaw, UiColor colour)
        {
            if (_pos.Count + 4 > MaxVertices)
            {
                Flush();
            }
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
            var h = size / 2f;
            var b = (ushort)_pos.Count;
            var u = new Vector3(h.X, 0, 0);
            var v = new Vector3(0, 0, h.Z);
            var c = new Vector3(0, h.Y, 0);
            foreach (var p in new[] { c - u - v, c + u - v, c + u + v, c - u + v })
            {
                var w = centre + Vector3.Transform(p, q);
                _pos.Add(w);
                // A turn about the vertical leaves the up normal as it is, so it needs no
                // rotation.
                _nor.Add(Vector3.UnitY);
                _col.Add(colour);
                _uv.Add(new Vector2(w.X, w.Z) * _uvScale);
            }
            _idx.Add(b);
            _idx.Add((ushort)(b + 1));
            _idx.Add((ushort)(b + 2));
            _idx.Add(b);
            _idx.Add((ushort)(b + 2));
            _idx.Add((ushort)(b + 3));
        }

        /// <summary>
        /// Returns the sink's own list, which is empty if nothing was added.
        /// </summary>
        public List<Mesh> Build(string name)
        {
            _name = name;
            Flush();
            return _done;
        }

        private void Flush()
        {
            if (_pos.Count == 0)
            {
                return;
            }
            _done.Add(new Mesh(_name + (_done.Count > 0 ? "-" + _done.Count : ""), _pos.ToArray(), _nor.ToArray(), _col.ToArray(),
                _uvScale > 0f ? _uv.ToArray() : null, _idx.ToArray()));
            // The mesh was given array copies, so the lists can be emptied and reused; indices
            // start again from 0.
            _pos.Clear();
            _nor.Clear();
            _col.Clear();
            _uv.Clear();
            _idx.Clear();
        }
    }
}
