/*
 * Holds the search's open set to the exact pop order of a simple binary heap, ties included.
 * PlainHeap is the reference: Push and Decrease move a cell up, and Pop moves the last cell down
 * from the root. The test sends the same random operations to both heaps, compares each popped
 * cell and the counts, then drains them together. Equal scores matter because a different order
 * among them could change which path a search returns.
 */
using Thudsphere.Engine.Navigation;

namespace Thudsphere.Tests.Engine.Navigation;

public sealed class OpenSetTests
{
    /// <summary>A plain binary heap sifted from the top, as the search's order was first written: the order to keep.</summary>
    private sealed class PlainHeap(int cells)
    {
        /// <summary>
        /// _heap holds cells by position and _slot holds each cell's position, so the two must
        /// change together. Scores are stored by cell, and a cell may be in the heap only once.
        /// </summary>
        private readonly int[] _heap = new int[cells];
        private readonly int[] _slot = new int[cells];
        private readonly float[] _score = new float[cells];

        public int Count { get; private set; }

        public void Push(int cell, float score)
        {
            _score[cell] = score;
            _heap[Count] = cell;
            _slot[cell] = Count;
            Up(Count++);
        }

        /// <summary>
        /// The cell must be in the heap and the new score no higher than the old one, because the
        /// cell is only moved up.
        /// </summary>
        public void Decrease(int cell, float score)
        {
            _score[cell] = score;
            Up(_slot[cell]);
        }

        public int Pop()
        {
            // Callers must check Count first, as there is no guard for an empty heap.
            int top = _heap[0];
            int last = _heap[--Count];
            if (Count > 0)
            {
                _heap[0] = last;
                _slot[last] = 0;
                Down(0);
            }
            return top;
        }

        private void Up(int i)
        {
            int cell = _heap[i];
            float s = _score[cell];
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                // Stops at an equal parent, so a cell never overtakes one with the same score on
                // its way up.
                if (_score[_heap[p]] <= s) break;
                _heap[i] = _heap[p];
                _slot[_heap[i]] = i;
                i = p;
            }
            _heap[i] = cell;
            _slot[cell] = i;
        }

        private void Down(int i)
        {
            int cell = _heap[i];
            float s = _score[cell];
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= Count) break;
                // The right child is taken only when strictly lower, so a tie goes to the left.
                // Changing this comparison, or the one below, changes the order of ties.
                if (c + 1 < Count && _score[_heap[c + 1]] < _score[_heap[c]]) c++;
                if (_score[_heap[c]] >= s) break;
                _heap[i] = _heap[c];
                _slot[_heap[i]] = i;
                i = c;
            }
            _heap[i] = cell;
            _slot[cell] = i;
        }
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 40)]
    [InlineData(3, 4000)]
    public void PopsInTheSameOrderAsAPlainHeapTiesIncluded(int seed, int scores)
    {
        // few distinct scores make many ties, where only the heap's shape decides which cell comes first
        const int cells = 3000;
        var rng = new Random(seed);
        var open = new OpenSet();
        open.Allocate(cells);
        var plain = new PlainHeap(cells);
        var queued = new float[cells];
        var inHeap = new bool[cells];
        var used = new bool[cells];
        for (int op = 0; op < 20_000; op++)
        {
            // Half of the rolls push, a fifth decrease and the rest pop, so the heap fills and
            // shrinks during the run.
            int roll = rng.Next(10);
            if (roll < 5)
            {
                int cell = rng.Next(cells);
                // A cell is pushed once in the whole run, even after it has been popped.
                if (used[cell]) continue;
                float score = rng.Next(scores) * 0.5f;
                used[cell] = inHeap[cell] = true;
                queued[cell] = score;
                open.Push(cell, score);
                plain.Push(cell, score);
            }
            else if (roll < 7)
            {
                int cell = rng.Next(cells);
                if (!inHeap[cell] || queued[cell] == 0) continue;
                // Lowers the score by 0.5 or 1 and stops at 0, so 0.5 can become 0 but not -0.5.
                // Multiples of 0.5 are exact in a float, which makes ties truly equal.
                float score = queued[cell] - 0.5f * (1 + rng.Next(2));
                if (score < 0) score = 0;
                queued[cell] = score;
                open.Decrease(cell, score);
                plain.Decrease(cell, score);
            }
            else if (plain.Count > 0)
            {
                int a = open.Pop(), b = plain.Pop();
                Assert.Equal(b, a);
                inHeap[a] = false;
            }
            Assert.Equal(plain.Count, open.Count);
        }
        while (plain.Count > 0) Assert.Equal(plain.Pop(), open.Pop());
    }
}
