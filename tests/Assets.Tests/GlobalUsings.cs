global using Xunit;
global using TestSupport;
