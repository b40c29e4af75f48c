using System.Runtime.CompilerServices;

// The physics bench reads the simulation's own phase timings.
[assembly: InternalsVisibleTo("Physics.Bench")]
