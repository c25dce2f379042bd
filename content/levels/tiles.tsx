<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.10" tiledversion="1.10.2" name="tiles" tilewidth="128" tileheight="128" tilecount="16" columns="8">
 <image source="../sprites/tiles.png" width="1024" height="256"/>
</tileset>
