namespace Valnesia;

public sealed class Stage13 : UnbuiltStage
{
}
