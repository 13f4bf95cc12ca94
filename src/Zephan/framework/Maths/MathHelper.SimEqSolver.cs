public static partial class MathHelper
{
    /// <summary>Gauss–Jordan elimination with full pivoting over row and column maps. The solution array is
    /// reused by every <see cref="Solve"/>.</summary>
    private class SimEqSolver
    {
        /// <summary>
        /// Working copy of the augmented matrix. Its rows and columns stay in place: _rm and _cm
        /// map a position in the elimination order to a physical row or column, so a swap only
        /// exchanges two map entries.
        /// </summary>
        private float[,] _lm = new float[0, 0];
        private int _nr;
        private int _nc;
        private int[] _rm = Array.Empty<int>();
        private int[] _cm = Array.Empty<int>();
        private int[] _cmi = Array.Empty<int>();
        /// <summary>
        /// Position of the current pivot within the maps, not its physical row and column; -1 when
        /// no pivot was found.
        /// </summary>
        private int _pr = -1;
        private int _pc = -1;
        private float _pv;
        private float[] _sv = Array.Empty<float>();

        public SimEqSolver()
        {
        }

        public SimEqSolver(int numEqs, int numUnknowns = -1)
        {
            SetSize(numEqs, numUnknowns);
        }

        /// <summary>
        /// A negative unknown count means as many unknowns as equations. One extra column holds the
        /// right-hand sides, so (2, 2) gives a 2 × 3 matrix.
        /// </summary>
        public void SetSize(int numEqs, int numUnknowns = -1) =>
            SetNumRowsColumns(numEqs, numUnknowns < 0 ? numEqs + 1 : numUnknowns + 1);

        /// <summary>
        /// Reallocates only when the shape changes. At the same shape the buffers keep their old
        /// contents, so Initialise has to overwrite the matrix and both maps before each solve.
        /// </summary>
        private void SetNumRowsColumns(int nr, int nc)
        {
            if (nr == _nr && nc == _nc)
            {
                return;
            }
            _nr = nr;
            _nc = nc;
            _lm = new float[nr, nc];
            _rm = new int[nr];
            _cm = new int[nc];
            _cmi = new int[nc];
            _sv = new float[nr];
        }

        private void Initialise(float[,] m)
        {
            SetNumRowsColumns(m.GetLength(0), m.GetLength(1));
            Array.Copy(m, _lm, m.Length);
            for (int i = 0; i < _nr; i++)
            {
                _rm[i] = i;
            }
            for (int j = 0; j < _nc; j++)
            {
                _cm[j] = j;
            }
            _pr = -1;
            _pc = -1;
            _pv = 0f;
        }

        private void FindPivot(int sr)
        {
            _pr = -1;
            _pc = -1;
            _pv = 0f;
            float best = 0f;
            for (int i = sr; i < _nr; i++)
            {
                // Columns stop short of _nr, which keeps the right-hand side from being picked as
                // a pivot. A NaN entry fails the comparison below and is passed over.
                for (int j = sr; j < _nr; j++)
                {
                    float v = _lm[_rm[i], _cm[j]];
                    if (MathF.Abs(v) > best)
                    {
                        best = MathF.Abs(v);
                        _pr = i;
                        _pc = j;
                        _pv = v;
                    }
                }
            }
        }

        /// <summary>The unknowns, or null when the system is singular.</summary>
        public float[]? Solve(float[,] m)
        {
            Initialise(m);
            for (int sr = 0; sr < _nr; sr++)
            {
                FindPivot(sr);
                if (_pv == 0f)
                {
                    return null;
                }
                if (_pr != sr)
                {
                    (_rm[sr], _rm[_pr]) = (_rm[_pr], _rm[sr]);
                }
                if (_pc != sr)
                {
                    (_cm[sr], _cm[_pc]) = (_cm[_pc], _cm[sr]);
                }
                int pivotRow = _rm[sr];
                _lm[pivotRow, _cm[sr]] = 1f;
                for (int j = sr + 1; j < _nc; j++)
                {
                    _lm[pivotRow, _cm[j]] /= _pv;
                }
                for (int i = sr + 1; i < _nr; i++)
                {
                    int row = _rm[i];
                    float b = _lm[row, _cm[sr]];
                    if (b != 0f)
                    {
                        _lm[row, _cm[sr]] = 0f;
                        for (int j = sr + 1; j < _nc; j++)
                        {
                            _lm[row, _cm[j]] -= b * _lm[pivotRow, _cm[j]];
                        }
                    }
                }
            }
            int rhs = _cm[_nc - 1];
            // Back substitution, last pivot first. Row i has by now only its pivot 1 and its
            // right-hand side left, so in the rows above only the right-hand side needs adjusting.
            for (int i = _nr - 1; i >= 0; i--)
            {
                for (int j = 0; j < i; j++)
                {
                    float a = _lm[_rm[j], _cm[i]];
                    if (a != 0f)
                    {
                        _lm[_rm[j], _cm[i]] = 0f;
                        _lm[_rm[j], rhs] -= a * _lm[_rm[i], rhs];
                    }
                }
            }
            // Column swaps reorder the unknowns, so the inverse map finds the row that holds
            // unknown k. For x + 4y = 9 and 2x + y = 4 the pivot 4 puts y first: _cm is {1, 0, 2},
            // the rows end up holding 2 and 1, and _sv becomes {1, 2}.
            for (int i = 0; i < _nc; i++)
            {
                _cmi[_cm[i]] = i;
            }
            for (int k = 0; k < _nr; k++)
            {
                _sv[k] = _lm[_rm[_cmi[k]], rhs];
            }
            return _sv;
        }
    }
}
