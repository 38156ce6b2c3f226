using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Update.Tests")]
